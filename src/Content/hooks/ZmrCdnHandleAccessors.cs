/*
 * Turns member lookups on a handle type into compiled delegates and caches them. Callers go
 * through For, which picks or builds the instance for the handle's runtime type and the current
 * names table. The constructor resolves the members, and one that is missing or of the wrong type
 * leaves its delegate null, so callers test a delegate before using it. Download status is copied
 * into a DownloadFigures, whose flags tell an absent figure from a real zero.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace ZMR.AdFrame.Cdn;

/// <summary>
/// Compiled readers of an operation handle's members, found by name once per handle type, so that a
/// wait polls a handle every frame without reflection or boxing.
/// </summary>
internal sealed class ZmrCdnHandleAccessors
{
    /// <summary>
    /// The names table is part of the key and compares by reference, so assigning a new
    /// ZmrFetchablesNames.Current builds new accessors instead of reusing ones made for the old
    /// names.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, ZmrFetchablesNames), ZmrCdnHandleAccessors> Cache = new();

    private ZmrCdnHandleAccessors(Type type, ZmrFetchablesNames names)
    {
        IsDone = Reader<bool>(type, names.HandleIsDone);
        Percent = Reader<float>(type, names.HandlePercent);
        var status = type.GetMethod(names.HandleDownloadStatus, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (status is not null && status.ReturnType != typeof(void))
        {
            var handle = Expression.Parameter(typeof(object));
            var record = Expression.Variable(status.ReturnType);
            // Tries a property first, then a field, and demands the exact type: an int where a
            // long is wanted is not converted but replaced by the fallback.
            Expression Field(string name, Type wanted, Expression fallback)
            {
                var member = (MemberInfo?)status.ReturnType.GetProperty(name) ?? status.ReturnType.GetField(name);
                var memberType = member is PropertyInfo p ? p.PropertyType : (member as FieldInfo)?.FieldType;
                return memberType == wanted ? Expression.MakeMemberAccess(record, member!) : fallback;
            }

            // The status method runs once per read and its record is kept in a variable, so the
            // figures come from one snapshot. The flags are settled while building:
            // Expression.Empty has type void, so the type test holds only when the member was
            // found. A record without a total yields Total 0 and HasTotal false.
            var body = Expression.Block(
                [record],
                Expression.Assign(record, Expression.Call(Expression.Convert(handle, type), status)),
                Expression.New(
                    typeof(DownloadFigures).GetConstructor([typeof(long), typeof(long), typeof(float), typeof(bool), typeof(bool), typeof(bool)])!,
                    Field(names.StatusDownloadedBytes, typeof(long), Expression.Constant(0L)),
                    Field(names.StatusTotalBytes, typeof(long), Expression.Constant(0L)),
                    Field(names.StatusPercent, typeof(float), Expression.Constant(0f)),
                    Expression.Constant(Field(names.StatusDownloadedBytes, typeof(long), Expression.Empty()).Type == typeof(long)),
                    Expression.Constant(Field(names.StatusTotalBytes, typeof(long), Expression.Empty()).Type == typeof(long)),
                    Expression.Constant(Field(names.StatusPercent, typeof(float), Expression.Empty()).Type == typeof(float))));
            DownloadStatus = Expression.Lambda<Func<object, DownloadFigures>>(body, handle).Compile();
        }
    }

    public Func<object, bool>? IsDone { get; }

    public Func<object, float>? Percent { get; }

    public Func<object, DownloadFigures>? DownloadStatus { get; }

    public static ZmrCdnHandleAccessors For(object handle) =>
        Cache.GetOrAdd((handle.GetType(), ZmrFetchablesNames.Current), key => new ZmrCdnHandleAccessors(key.Item1, key.Item2));

    private static Func<object, T>? Reader<T>(Type type, string name)
    {
        var property = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        // The delegate's return type must equal the property's, so another type counts as missing,
        // and an indexer cannot be read from the handle alone.
        if (property is null || property.PropertyType != typeof(T) || property.GetIndexParameters().Length > 0)
        {
            return null;
        }

        var handle = Expression.Parameter(typeof(object));
        return Expression.Lambda<Func<object, T>>(Expression.Property(Expression.Convert(handle, type), property), handle).Compile();
    }
}

/// <summary>The download-status record of a handle, with which of its figures the package has.</summary>
internal readonly record struct DownloadFigures(long Downloaded, long Total, float Percent, bool HasDownloaded, bool HasTotal, bool HasPercent);
