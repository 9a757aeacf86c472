using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Data;

// BraskSaveStore is split by concern:
//   BraskSaveStore.Envelope.cs: the saved document's envelope: its JSON text written and read with the payload escaped in bulk.
/// <summary>
/// The one store every saved document goes through: checksummed envelopes in the preference store, a
/// one-deep backup, a one-time import of the older file layout, and refusal to overwrite a document it
/// could not read cleanly. It never throws to its callers; the reason is recorded per document.
/// </summary>
public static partial class BraskSaveStore
{
    public const string Prefix = "BraskTax.Save.";
    public const int MaxBytes = 16000000;

    private const string BackupSuffix = ".previous";
    private const string Oversized = "Oversized save";
    private const string InvalidEnvelope = "Invalid save envelope";
    private const string NewerVersion = "Save belongs to a newer version";
    private const string InvalidRun = "Invalid run structure or numeric data";
    private const string EmptySave = "Empty save";

    internal static readonly string[] Documents =
        ["run", "run2", "run3", "contracts", "tutorial", "settings", "codex", "achievements", "settlement_carry"];

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>The store's findings in one world: errors, protected documents and their kept copies, recoveries, failed commits.</summary>
    private sealed class WorldState
    {
        public readonly OrderedDictionary<string, string> errors = new(StringComparer.Ordinal);

        // What kept a document's failed write from the disk, beside its error; absent when its error is not the disk's.
        public readonly Dictionary<string, PrefsSaveFault> faults = new(StringComparer.Ordinal);
        public readonly HashSet<string> protectedDocuments = new(StringComparer.Ordinal);

        // Documents whose last write failed: their error stands through reads of the older copy until a write works.
        public readonly HashSet<string> writeFailed = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> keptAside = new(StringComparer.Ordinal);
        public bool recovered;
        public int failedWrites;

        // Per world: worlds side by side (tests) each have a data folder of their own.
        public RootFolder? rootCache;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Current, string Backup)> slotKeys = new(StringComparer.Ordinal);

    /// <summary>The ending of the file a protected document's stored copies are kept in.</summary>
    public const string KeptSuffix = ".kept.txt";

    public enum SlotKind
    {
        Missing = 0,
        Ok = 1,
        Bad = 2,
        Newer = 3,
    }

    /// <summary>The stored form of every copy.</summary>
    public sealed class Envelope
    {
        public int version = 1;
        public string? payload;
        public string? checksum;
    }

    private readonly record struct Verdict(SlotKind Kind, object? Record, string? Raw, string Error);

    /// <summary>Set when a document came back from its backup copy or the legacy backup file.</summary>
    public static bool Recovered
    {
        get => State.recovered;
        set => State.recovered = value;
    }

    public static string Root
    {
        get
        {
            // Asked for on every codex look-up; the path is joined once per data folder.
            var data = AppFolders.PersistentData;
            var state = State;
            var cached = state.rootCache;
            if (cached == null || !ReferenceEquals(cached.Data, data))
            {
                cached = new RootFolder(data, Path.Combine(data, "Save"));
                state.rootCache = cached;
            }

            return cached.Folder;
        }
    }

    private sealed record RootFolder(string Data, string Folder);

    public static bool DeferredBusy => false;

    public static void FlushDeferred()
    {
    }

    public static string LastError
    {
        get
        {
            foreach (var pair in State.errors)
            {
                return pair.Key + ": " + pair.Value;
            }

            return string.Empty;
        }
    }

    /// <summary>Why the document's last read or write failed; empty when it did not.</summary>
    public static string ErrorOf(string name) => name != null && State.errors.TryGetValue(name, out var error) ? error : string.Empty;

    /// <summary>
    /// Why the document's last write failed, in the player's language: a full disk, a folder that cannot be written,
    /// a save past its limit, or else (a refusal the store gives no reason for) a save that could not be written.
    /// </summary>
    public static string PlayerReason(string name)
    {
        var error = ErrorOf(name);
        var key = error is Oversized or InvalidRun ? "notice.save_cause_too_large"
            : State.faults.GetValueOrDefault(name) switch
            {
                PrefsSaveFault.Full => "notice.save_cause_full",
                PrefsSaveFault.NotWritable => "notice.save_cause_not_writable",
                _ => "notice.save_cause_other",
            };
        return BraskLocalization.T(key);
    }


    /// <summary>
    /// Whether the document's last write was refused for the document itself (past the size limit, or a run the reader
    /// would not accept), which no retry on a working disk mends.
    /// </summary>
    public static bool Refused(string name) => ErrorOf(name) is Oversized or InvalidRun;

    public static bool IsProtected(string name) => name != null && State.protectedDocuments.Contains(name);

    public static void AllowExplicitReset(string name)
    {
        if (name == null)
        {
            return;
        }

        State.protectedDocuments.Remove(name);
        State.errors.Remove(name);
    }

    public static string Hash(string text) => Hash((text ?? string.Empty).AsSpan());

    public static string Hash(ReadOnlySpan<char> text)
    {
        Span<char> hash = stackalloc char[HashLength];
        Hash(text, hash);
        return new string(hash);
    }

    /// <summary>Base64 of a SHA-256 digest, in characters.</summary>
    private const int HashLength = 44;

    private static void Hash(ReadOnlySpan<char> text, Span<char> hash)
    {
        var sha = hasher ??= IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        AppendHash(sha, text);
        Finish(sha, hash);
    }

    // A payload in pieces: a piece never ends between the halves of a pair, so its bytes are those of the whole text.
    private static void Hash(TextPieces text, Span<char> hash)
    {
        var sha = hasher ??= IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        for (var i = 0; i < text.PieceCount; i++)
        {
            AppendHash(sha, text.Piece(i));
        }

        Finish(sha, hash);
    }

    private static void AppendHash(IncrementalHash sha, ReadOnlySpan<char> text)
    {
        // A run's text is hashed a slice at a time through a small stack buffer, so neither a save nor a read needs
        // a byte copy of the whole text. A slice never ends between the halves of a surrogate pair, so the bytes are
        // those of the whole text.
        const int Slice = 1024;
        Span<byte> bytes = stackalloc byte[Slice * 3];
        while (!text.IsEmpty)
        {
            var take = Math.Min(Slice, text.Length);
            if (take < text.Length && char.IsHighSurrogate(text[take - 1]))
            {
                take--;
            }

            var length = Encoding.UTF8.GetBytes(text[..take], bytes);
            sha.AppendData(bytes[..length]);
            text = text[take..];
        }
    }

    private static void Finish(IncrementalHash sha, Span<char> hash)
    {
        Span<byte> digest = stackalloc byte[32];
        sha.GetHashAndReset(digest);
        Convert.TryToBase64Chars(digest, hash, out _);
    }

    // This thread's running hash, reset by each use.
    [ThreadStatic]
    private static IncrementalHash? hasher;

    public static T? Read<T>(string name) where T : class => (T?)Read(name, typeof(T));

    /// <summary>
    /// The checksum of the document's current stored copy, which names that copy: null when there is none or it does
    /// not read as written.
    /// </summary>
    public static string? StoredChecksum(string name)
    {
        if (!BraskSaveValidation.ValidDocumentName(name))
        {
            return null;
        }

        var raw = Load(name, backup: false);
        if (raw == null || raw.Length > MaxBytes || !TryDecodeEnvelope(raw, out var version, out var payload, out var checksum))
        {
            return null;
        }

        using (payload)
        {
            return version == 1 && !payload.Span.IsEmpty && string.Equals(Hash(payload.Span), checksum, StringComparison.Ordinal) ? checksum : null;
        }
    }

    public static object? Read(string name, Type type)
    {
        if (!BraskSaveValidation.ValidDocumentName(name))
        {
            return null;
        }

        var damaged = false;
        var current = Probe(name, type, fromFile: false, backup: false);
        switch (current.Kind)
        {
            case SlotKind.Newer:
                return RejectNewer(name, current.Error);
            case SlotKind.Bad:
                Note(name, current.Error);
                damaged = true;
                break;
            case SlotKind.Ok:
                return Accept(name, current.Record, restoration: false);
        }

        var backup = Probe(name, type, fromFile: false, backup: true);
        switch (backup.Kind)
        {
            case SlotKind.Newer:
                return RejectNewer(name, backup.Error);
            case SlotKind.Bad:
                Note(name, backup.Error);
                damaged = true;
                break;
            case SlotKind.Ok:
                try
                {
                    Store(name, backup: false, backup.Raw!);
                    Commit();
                }
                catch (Exception e)
                {
                    Log.Warning("BraskTax save recover: " + name + ": " + e.Message);
                }

                return Accept(name, backup.Record, restoration: true);
        }

        // A damaged current copy is newer than any legacy file, so the old files are not consulted.
        if (current.Kind != SlotKind.Missing)
        {
            if (damaged)
            {
                Protect(name);
            }

            return null;
        }

        var legacy = Probe(name, type, fromFile: true, backup: false);
        switch (legacy.Kind)
        {
            case SlotKind.Newer:
                return RejectNewer(name, legacy.Error);
            case SlotKind.Bad:
                Note(name, legacy.Error);
                damaged = true;
                break;
            case SlotKind.Ok:
                return Import(name, legacy.Raw!, legacy.Record, restoration: false);
        }

        var legacyBackup = Probe(name, type, fromFile: true, backup: true);
        switch (legacyBackup.Kind)
        {
            case SlotKind.Newer:
                return RejectNewer(name, legacyBackup.Error);
            case SlotKind.Bad:
                Note(name, legacyBackup.Error);
                Protect(name);
                return null;
            case SlotKind.Ok:
                return Import(name, legacyBackup.Raw!, legacyBackup.Record, restoration: true);
            default:
                if (damaged)
                {
                    Protect(name);
                }

                return null;
        }
    }

    /// <summary>
    /// Writes the document and its backup and commits them. Memory changes only with a commit that
    /// succeeded: a failed write leaves both copies as they were, in memory and on disk, and returns false.
    /// </summary>
    public static bool Write<T>(string name, T record) where T : class
    {
        if (!BraskSaveValidation.ValidDocumentName(name) || State.protectedDocuments.Contains(name))
        {
            return false;
        }

        var stored = false;
        var committing = false;
        try
        {
            // The payload and the envelope are built in reused pieces (a run's text is far past the
            // large-object threshold, and no piece is) and stored as characters: a changed run makes no string either.
            using (var payload = Json.WritePooled(record))
            {
                Span<char> checksum = stackalloc char[HashLength];
                Hash(payload.Pieces, checksum);
                var encoded = heldEnvelope ??= new TextPieces();
                EncodeEnvelope(1, payload.Pieces, checksum, encoded);
                // A character is at most three bytes: a shorter envelope cannot be oversized.
                if ((long)encoded.Length * 3 > MaxBytes && Utf8Length(encoded) > MaxBytes)
                {
                    throw new InvalidDataException(Oversized);
                }

                // A document that is byte for byte the stored copy is not written again, and the backup keeps
                // the copy before it.
                var unchanged = StoredEquals(name, encoded);

                // A run the reader would refuse (past its size limit, say) is never written over the last one
                // it accepts; one written by a newer format is that format's to judge.
                if (!unchanged && record is BraskSavedRun run && run.schema <= BraskSavedRun.CurrentSchema
                    && !BraskSaveValidation.ValidRun(run))
                {
                    throw new InvalidDataException(InvalidRun);
                }

                if (!unchanged)
                {
                    stored = true;
                    GrowReserve(name, encoded.Length);
                    StoreNew(name, ref heldEnvelope);
                }
            }

            // Also when nothing was stored: an earlier write whose flush failed is flushed now.
            committing = true;
            var written = Commit();
            Prefs.Current.ReleaseHeld();
            State.errors.Remove(name);
            State.writeFailed.Remove(name);
            if (written)
            {
                WriteSucceeded();
            }

            return true;
        }
        catch (Exception e)
        {
            if (stored)
            {
                PutBack(name);
            }

            State.errors[name] = e.Message;
            State.writeFailed.Add(name);
            if (e is CommitException commit)
            {
                State.faults[name] = commit.Fault;
            }
            else
            {
                State.faults.Remove(name);
            }

            Prefs.Current.ReleaseHeld();
            if (committing)
            {
                CommitFailed(name, e.Message);
            }
            else
            {
                Log.Warning("BraskTax save write: " + name + ": " + e.Message);
            }

            return false;
        }
    }

    // The envelope of the document being written, in this thread's pieces, kept from one write to the next and made
    // ready with the rest by Reserve.
    [ThreadStatic]
    private static TextPieces? heldEnvelope;

    private static long Utf8Length(TextPieces text)
    {
        long bytes = 0;
        for (var i = 0; i < text.PieceCount; i++)
        {
            bytes += Encoding.UTF8.GetByteCount(text.Piece(i));
        }

        return bytes;
    }

    // The copies as they were before a write, to put back when its commit fails. The current one is the
    // new backup then; the backup before it is held by the store as it is (not rewritten until the write is over).
    [ThreadStatic]
    private static PrefValue? heldBackup;

    [ThreadStatic]
    private static int heldCurrentLength;

    private static bool StoredEquals(string name, TextPieces encoded)
    {
        return encoded.Length > 0 && Prefs.Current.TextEquals(SlotKey(name, backup: false), encoded);
    }

    // The new copy becomes current and the one it replaces the backup; an empty or missing current copy
    // leaves the backup as it was.
    // The store takes a long envelope's pieces as the new copy and gives back free ones for the next envelope.
    private static void StoreNew(string name, ref TextPieces? encoded)
    {
        var prefs = Prefs.Current;
        var current = SlotKey(name, backup: false);
        var backup = SlotKey(name, backup: true);
        heldCurrentLength = prefs.TextLength(current);
        heldBackup = prefs.Hold(backup);
        if (heldCurrentLength > 0)
        {
            prefs.CopyText(current, backup);
        }

        // A text of one piece is copied, so a small document's buffer stays its own size and the envelope keeps the
        // pieces the run's were reserved.
        var pieces = encoded!;
        if (pieces.Length <= TextPieces.PieceLength)
        {
            prefs.SetChars(current, pieces);
        }
        else
        {
            prefs.TakeChars(current, ref pieces);
            encoded = pieces;
        }
    }

    /// <summary>
    /// Makes ready, as a scene is built, the pieces a document's writes go through (the JSON writer, the envelope, its
    /// stored copies), each for its stored length and a quarter more, at least a piece more (a round's new swords, a
    /// new run's first saves): the autosaves of play then allocate nothing until it outgrows them. The write that
    /// outgrows them makes them ready for twice its length, so a growing run grows its buffers a handful of times.
    /// </summary>
    public static void Reserve(string name)
    {
        if (!BraskSaveValidation.ValidDocumentName(name))
        {
            return;
        }

        var prefs = Prefs.Current;
        var current = SlotKey(name, backup: false);
        var length = Math.Max(0, Math.Max(prefs.TextLength(current), prefs.TextLength(SlotKey(name, backup: true))));
        // A new run's (no run yet, or the opening's checkpoint) fits one piece with its first saves.
        var capacity = length < TextPieces.PieceLength / 2
            ? TextPieces.PieceLength
            : (int)Math.Min(MaxBytes, length + Math.Max(TextPieces.PieceLength, length / 4L));
        ReserveFor(name, capacity);
    }

    private static void ReserveFor(string name, int capacity)
    {
        var prefs = Prefs.Current;
        prefs.Reserve(SlotKey(name, backup: false), capacity);
        Json.ReserveWriter(capacity);
        (heldEnvelope ??= new TextPieces()).Reserve(capacity);
        reservedName = name;
        reservedLength = capacity;
    }

    // Grown together and geometrically: one piece at a time where each buffer runs out would spread a growing run's
    // growth over dozens of saves.
    private static void GrowReserve(string name, int length)
    {
        if (name == reservedName && length > reservedLength)
        {
            ReserveFor(name, (int)Math.Min(MaxBytes, 2L * length));
        }
    }

    // The document the buffers were made ready for, and the length.
    [ThreadStatic]
    private static string? reservedName;

    [ThreadStatic]
    private static int reservedLength;

    /// <summary>
    /// Writes and checks two throwaway records of a type a run holds only at times, as a scene is built, so the first
    /// autosave that holds one builds nothing for it: the writer's table of its fields with their accessors (compiled
    /// on a field's second use) and the check's plan of it.
    /// </summary>
    public static void PrepareRecords<T>()
        where T : class, new()
    {
        T[] two = [new T(), new T()];
        using (Json.WritePooled(two))
        {
        }

        BraskSaveValidation.Prepare(typeof(T));
    }

    // Both copies back as they were before the write: their text, or no entry at all.
    private static void PutBack(string name)
    {
        var prefs = Prefs.Current;
        var current = SlotKey(name, backup: false);
        var backup = SlotKey(name, backup: true);
        if (heldCurrentLength > 0)
        {
            prefs.CopyText(backup, current);
        }
        else if (heldCurrentLength < 0)
        {
            DropKey(current);
        }
        else
        {
            prefs.SetChars(current, []);
        }

        if (heldBackup is { } value)
        {
            prefs.PutBack(backup, value);
        }
        else
        {
            DropKey(backup);
        }
    }

    /// <summary>Writes whose commit to disk failed in a row; 0 while saving works.</summary>
    public static int FailedWrites
    {
        get => State.failedWrites;
        private set => State.failedWrites = value;
    }

    // A lasting failure (a full disk) is logged at its first write and counted until a write works again.
    private static void CommitFailed(string name, string message)
    {
        if (FailedWrites++ == 0)
        {
            Log.Warning("BraskTax save write: " + name + ": " + message);
        }
    }

    // Only a write that reached the disk shows that writing works again: a document already stored as it is asks
    // for no write, also while the disk still refuses every one.
    private static void WriteSucceeded()
    {
        if (FailedWrites > 0)
        {
            Log.Info("BraskTax save write: saving works again after " + FailedWrites.ToString(System.Globalization.CultureInfo.InvariantCulture) + " failed writes");
            FailedWrites = 0;
        }
    }

    /// <summary>Writes at once and reports through the callback; kept for callers that autosave.</summary>
    public static bool WriteDeferred<T>(string name, T record, Action<bool>? completed) where T : class
    {
        if (!BraskSaveValidation.ValidDocumentName(name) || State.protectedDocuments.Contains(name))
        {
            return false;
        }

        var result = Write(name, record);
        completed?.Invoke(result);
        return result;
    }

    public static bool Delete(string name)
    {
        if (!BraskSaveValidation.ValidDocumentName(name))
        {
            return false;
        }

        State.protectedDocuments.Remove(name);
        State.errors.Remove(name);
        State.writeFailed.Remove(name);
        var removed = false;
        removed |= DropKey(SlotKey(name, backup: false));
        removed |= DropKey(SlotKey(name, backup: true));

        removed |= DropFile(Path.Combine(Root, name + ".json"));
        removed |= DropFile(Path.Combine(Root, name + ".json" + BackupSuffix));
        removed |= DropFile(Path.Combine(Root, name + ".json.tmp"));
        return removed;
    }

    public static int ClearPersisted()
    {
        var count = 0;
        foreach (var name in Documents)
        {
            if (Delete(name))
            {
                count++;
            }
        }

        BraskSaveSlots.ResetSelection();
        Recovered = false;
        Prefs.Save();

        return count;
    }

    internal static (SlotKind Kind, object? Record, string Error) Decode(string? raw, Type type)
    {
        if (string.IsNullOrEmpty(raw))
        {
            return (SlotKind.Missing, null, string.Empty);
        }

        if (raw.Length > MaxBytes)
        {
            return (SlotKind.Bad, null, Oversized);
        }

        // The written form is read with the payload in a pooled buffer; any other form goes to the serialiser.
        if (TryDecodeEnvelope(raw, out var version, out var pooled, out var checksum))
        {
            using (pooled)
            {
                return DecodePayload(version, pooled.Span, checksum, type);
            }
        }

        Envelope? envelope;
        try
        {
            envelope = Json.Read<Envelope>(raw);
        }
        catch (Exception e)
        {
            return (SlotKind.Bad, null, e.Message);
        }

        if (envelope == null)
        {
            return (SlotKind.Bad, null, InvalidEnvelope);
        }

        return DecodePayload(envelope.version, envelope.payload.AsSpan(), envelope.checksum, type);
    }

    private static (SlotKind Kind, object? Record, string Error) DecodePayload(int version, ReadOnlySpan<char> payload, string? checksum, Type type)
    {
        if (version >= 2)
        {
            return (SlotKind.Newer, null, NewerVersion);
        }

        if (version != 1 || payload.IsEmpty || !string.Equals(Hash(payload), checksum, StringComparison.Ordinal))
        {
            return (SlotKind.Bad, null, InvalidEnvelope);
        }

        object? record;
        try
        {
            record = Json.Read(payload, type);
        }
        catch (Exception e)
        {
            return (SlotKind.Bad, null, e.Message);
        }

        if (record == null)
        {
            return (SlotKind.Bad, null, EmptySave);
        }

        if (record is BraskSavedRun run)
        {
            if (run.schema > BraskSavedRun.CurrentSchema)
            {
                return (SlotKind.Newer, null, NewerVersion);
            }

            if (!BraskSaveValidation.ValidRun(run))
            {
                return (SlotKind.Bad, null, InvalidRun);
            }
        }

        return (SlotKind.Ok, record, string.Empty);
    }

    private static Verdict Probe(string name, Type type, bool fromFile, bool backup)
    {
        string? raw;
        try
        {
            raw = fromFile ? LoadFile(name, backup) : Load(name, backup);
        }
        catch (Exception e)
        {
            return new Verdict(SlotKind.Bad, null, null, e.Message);
        }

        var (kind, record, error) = Decode(raw, type);
        return new Verdict(kind, record, kind == SlotKind.Ok ? raw : null, error);
    }

    private static object? Accept(string name, object? record, bool restoration)
    {
        if (restoration)
        {
            Recovered = true;
        }

        if (!State.writeFailed.Contains(name))
        {
            State.errors.Remove(name);
        }

        State.protectedDocuments.Remove(name);
        return record;
    }

    private static object? Import(string name, string raw, object? record, bool restoration)
    {
        try
        {
            Store(name, backup: false, raw);
            Commit();
            Log.Info("BraskTax save imported: " + name);
        }
        catch (Exception e)
        {
            Log.Warning("BraskTax save import: " + name + ": " + e.Message);
        }

        return Accept(name, record, restoration);
    }

    /// <summary>The file a protected document was kept in during this session, or null.</summary>
    public static string? KeptAside(string name) => name != null && State.keptAside.TryGetValue(name, out var path) ? path : null;

    /// <summary>
    /// Lifts the protection of a document whose stored copies are safe in their kept file, so that the player
    /// can go on afresh in it; false, and the document stays protected, when they could not be kept.
    /// </summary>
    public static bool ResetKept(string name)
    {
        if (KeptAside(name) == null)
        {
            return false;
        }

        AllowExplicitReset(name);
        return true;
    }

    // A document the store will not overwrite. Its stored copies are also kept in a file of their own, which
    // nothing deletes, so that the player can choose to go on afresh in it without losing them.
    private static void Protect(string name)
    {
        State.protectedDocuments.Add(name);
        KeepAside(name);
    }

    private static string? KeepAside(string name)
    {
        if (State.keptAside.TryGetValue(name, out var known))
        {
            return known;
        }

        var current = Load(name, backup: false);
        var backup = Load(name, backup: true);
        if (current == null && backup == null)
        {
            // Only the legacy files were damaged; reads never delete them, so they are kept already.
            return null;
        }

        var text = "current:\n" + (current ?? string.Empty) + "\nprevious:\n" + (backup ?? string.Empty) + "\n";
        try
        {
            Directory.CreateDirectory(Root);
            var path = Path.Combine(Root, name + KeptSuffix);
            for (var n = 2; File.Exists(path); n++)
            {
                // Kept at an earlier start: the same copies need no second file.
                if (File.ReadAllText(path, Encoding.UTF8) == text)
                {
                    State.keptAside[name] = path;
                    return path;
                }

                path = Path.Combine(Root, name + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + KeptSuffix);
            }

            File.WriteAllText(path, text, Encoding.UTF8);
            State.keptAside[name] = path;
            Log.Info("BraskTax save kept: " + name + ": " + path);
            return path;
        }
        catch (Exception e)
        {
            Log.Warning("BraskTax save keep: " + name + ": " + e.Message);
            return null;
        }
    }

    private static object? RejectNewer(string name, string error)
    {
        State.errors[name] = error;
        State.faults.Remove(name);
        Protect(name);
        return null;
    }

    private static void Note(string name, string error)
    {
        State.errors[name] = error;
        State.faults.Remove(name);
        Log.Warning("BraskTax save read: " + name + ": " + error);
    }

    private static string? Load(string name, bool backup)
    {
        var key = SlotKey(name, backup);
        var text = Prefs.HasKey(key) ? Prefs.GetString(key, string.Empty) : null;
        return string.IsNullOrEmpty(text) ? null : text;
    }

    private static void Store(string name, bool backup, string raw) => Prefs.SetString(SlotKey(name, backup), raw);

    // True when the store's file was written, false when it already held everything. A failure names the system's
    // cause (a full disk), which the quit's line and the log pass on.
    private static bool Commit()
    {
        if (!Prefs.Save(out var written))
        {
            var failure = Prefs.Current.LastSaveFailure;
            throw new CommitException(failure.Fault, failure.Reason);
        }

        return written;
    }

    private sealed class CommitException(PrefsSaveFault fault, string reason)
        : IOException("The preference store could not be saved" + (reason.Length > 0 ? ": " + reason : string.Empty))
    {
        public PrefsSaveFault Fault { get; } = fault;
    }

    private static string? LoadFile(string name, bool backup)
    {
        var path = Path.Combine(Root, name + ".json" + (backup ? BackupSuffix : string.Empty));
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return null;
        }

        if (info.Length > MaxBytes)
        {
            throw new InvalidDataException(Oversized);
        }

        return File.ReadAllText(path, Encoding.UTF8);
    }

    internal static string SlotKey(string name, bool backup)
    {
        // Every autosave looks its keys up; the few document names keep theirs.
        if (!slotKeys.TryGetValue(name, out var keys))
        {
            keys = (Prefix + name, Prefix + name + BackupSuffix);
            if (slotKeys.Count < 64)
            {
                slotKeys[name] = keys;
            }
        }

        return backup ? keys.Backup : keys.Current;
    }

    private static bool DropFile(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            File.Delete(path);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("BraskTax save delete: " + path + ": " + e.Message);
            return false;
        }
    }

    private static bool DropKey(string key)
    {
        if (!Prefs.HasKey(key))
        {
            return false;
        }

        Prefs.DeleteKey(key);
        return true;
    }

    /// <summary>Forgets protection, errors and kept files, as a new process starts (start-up registration).</summary>
    internal static void ResetStatics()
    {
        WorldLocal<WorldState>.Reset();

        // The write's buffers of this thread too: a new start makes them for its own run.
        Json.ResetWriter();
        heldEnvelope = null;
        heldBackup = null;
        heldCurrentLength = 0;
        reservedName = null;
        reservedLength = 0;
    }
}
