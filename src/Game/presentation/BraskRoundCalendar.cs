/*
 * Turns the campaign's round into a date and keeps a month page in step with it. While a room is
 * set, each tick passes its round to Refresh, which returns at once unless the round or the
 * language version differs from the last drawing, and otherwise rewrites the month, the day labels
 * and the marks. The first tick draws without animation; after that, a change of month sets
 * turnUntil and OnTick swings the page until that time has passed. The labels' authored look is
 * captured once, before the first write, and styling starts from that copy.
 */
using Engine;
using Engine.Text;

/// <summary>
/// The wall calendar: one day per round from <see cref="FirstDay"/>, "START" and "CLEAR" marked, past days
/// crossed, the merchant's days marked and today ringed; the page flips when the month changes.
/// </summary>
public class BraskRoundCalendar : Component
{
    public const float FlipSeconds = 0.4f;
    private static readonly Rgba MarkedInk = new(0.45f, 0.065f, 0.035f, 1f);
    private static readonly int MaxDays = (DateTime.MaxValue.Date - new DateTime(2026, 4, 15)).Days;

    public HalvBraskRoom? room;
    public WorldText? monthLabel;
    public WorldText?[] dates = new WorldText?[31];
    public Entity?[] cells = new Entity?[31];
    public Entity?[] crosses = new Entity?[31];
    public Entity?[] merchantMarks = new Entity?[31];
    public Xform? todayRing;
    public Xform? page;
    public int displayedRound = 1;

    private int previousRound = -1;
    private int previousMonth = -1;
    private int previousLanguage = -1;
    private float turnUntil;
    private float[]? dateSizes;
    private Rgba[]? dateColors;
    private Quat[]? dateRotations;

    /// <summary>The day of round 1: 15 April 2026.</summary>
    public static DateTime FirstDay => new(2026, 4, 15);

    /// <summary>Unscaled time at which the running page flip ends; 0 when none runs.</summary>
    public float TurnUntil => turnUntil;

    /// <summary>The date of a round; rounds below 1 give the first day, and no round runs past the calendar's end.</summary>
    public static DateTime DateForRound(int round)
    {
        // The subtraction is done in long so that int.MinValue cannot wrap round to a huge
        // positive day count. Round 1 gives 0 days and round 17 gives 16, which is 1 May 2026; the
        // upper clamp keeps AddDays from throwing.
        var days = Math.Clamp((long)round - 1, 0L, MaxDays);
        return FirstDay.AddDays(days);
    }

    /// <summary>The merchant comes on rounds 3, 6, 9 and so on.</summary>
    public static bool IsMerchantDate(DateTime date)
    {
        // d is the round minus 1, so round 3 has d = 2 and (2 + 1) % 3 is 0. The lower bound also
        // rejects dates before the first day, where d is negative.
        var d = (long)(date.Date - FirstDay).TotalDays;
        return d >= 2 && (d + 1) % 3 == 0;
    }

    protected override void OnFirstTick() => Refresh(room != null ? room.Campaign.round : 1, false);

    protected override void OnTick()
    {
        if (room != null)
        {
            Refresh(room.Campaign.round, true);
        }

        if (turnUntil > 0f && page != null)
        {
            // Runs from 0 at the start of the flip to 1 at its end, on unscaled time, so a changed
            // time scale does not stretch it.
            var p = 1f - MathF.Min(MathF.Max((turnUntil - Clock.UnscaledTime) / FlipSeconds, 0f), 1f);
            if (p >= 1f)
            {
                page.LocalRotation = Quat.Identity;
                page.LocalPosition = Vec3.Zero;
                turnUntil = 0f;
            }
            else
            {
                // The sine takes the angle from 0 up to 11 at half-time and back to 0, so the page
                // ends where it began and the reset to identity makes no jump.
                var turn = Quat.FromAxisAngle(Vec3.Right, MathF.Sin(p * MathF.PI) * 11f);
                var hinge = new Vec3(0f, 0.383f, 0f);
                page.LocalRotation = turn;
                // Rotation alone would turn the page about its own origin. This offset keeps the
                // hinge point fixed, because position plus turn * hinge is again hinge. The page's
                // resting local pose must be zero and identity, as the end of the flip sets it.
                page.LocalPosition = hinge - (turn * hinge);
            }
        }
    }

    /// <summary>Redraws the page for a round; nothing happens when neither the round nor the language changed.</summary>
    public void Refresh(int round, bool animate)
    {
        var r = Math.Max(1, round);
        var language = BraskLocalization.Version;
        if (r == previousRound && language == previousLanguage)
        {
            return;
        }

        previousLanguage = language;
        var today = DateForRound(r);
        // One number per calendar month, so a change of year counts as well: December 2026 gives
        // 24324 and January 2027 gives 24325.
        var key = (today.Year * 12) + today.Month;
        if (animate && previousMonth != -1 && previousMonth != key)
        {
            turnUntil = Clock.UnscaledTime + FlipSeconds;
        }

        displayedRound = previousRound = r;
        previousMonth = key;
        if (monthLabel != null)
        {
            monthLabel.Text = BraskLocalization.T("calendar.month." + today.Month.ToString(System.Globalization.CultureInfo.InvariantCulture), null);
        }

        // Must run before the loop below, which overwrites the size, colour and rotation that are
        // captured here.
        CaptureAuthored();
        var deadline = room != null ? room.Campaign.ContractDeadline : BraskEconomy.Data.config.contractRound;
        var clear = DateForRound(deadline);
        var length = DateTime.DaysInMonth(today.Year, today.Month);
        for (var i = 0; i < 31; i++)
        {
            var exists = i < length;
            SetActive(At(cells, i), exists);
            if (!exists)
            {
                SetActive(At(crosses, i), false);
                SetActive(At(merchantMarks, i), false);
                continue;
            }

            var day = new DateTime(today.Year, today.Month, i + 1);
            var start = day == FirstDay;
            // START wins when both fall on the first day, as with a deadline of 1 or less, which
            // DateForRound clamps to that day.
            var isClear = !start && day == clear;
            if (At(dates, i) is { } text)
            {
                text.Text = start ? "START" : isClear ? "CLEAR" : (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var marked = start || isClear;
                // Computed from the captured size and not from the present one, so repeated
                // redraws do not shrink the label further; colour and rotation work the same way.
                text.CharacterSize = marked ? 0.53f * dateSizes![i] : dateSizes![i];
                text.Color = marked ? MarkedInk : dateColors![i];
                text.Xform.LocalRotation = marked ? dateRotations![i] * Quat.FromAxisAngle(Vec3.Forward, -8f) : dateRotations![i];
            }

            // Only past rounds are crossed: the days of April before the first round never were rounds.
            SetActive(At(crosses, i), !start && !isClear && day > FirstDay && day < today);
            // Does not depend on today, so a merchant day that has passed carries both its mark
            // and its cross.
            SetActive(At(merchantMarks, i), !start && !isClear && IsMerchantDate(day));
        }

        if (todayRing != null && At(cells, today.Day - 1) is { } cell)
        {
            // Copies the cell's local position, so ring and cells need to share a parent frame;
            // the small offset sets the ring slightly off the cell.
            todayRing.LocalPosition = cell.Xform.LocalPosition + new Vec3(0f, 0.012f, -0.003f);
        }
    }

    private void CaptureAuthored()
    {
        if (dateSizes != null)
        {
            return;
        }

        // The array doubles as the "already captured" flag. Days without a label get neutral
        // defaults, which keeps the indexes aligned with dates.
        dateSizes = new float[31];
        dateColors = new Rgba[31];
        dateRotations = new Quat[31];
        for (var i = 0; i < 31; i++)
        {
            var text = At(dates, i);
            dateSizes[i] = text?.CharacterSize ?? 1f;
            dateColors[i] = text?.Color ?? Rgba.White;
            dateRotations[i] = text != null ? text.Xform.LocalRotation : Quat.Identity;
        }
    }

    /// <summary>
    /// Lets the public arrays be null, short or partly empty: a missing element gives null and
    /// callers skip it.
    /// </summary>
    private static T? At<T>(T?[]? array, int i)
        where T : class => array != null && i >= 0 && i < array.Length ? array[i] : null;

    private static void SetActive(Entity? e, bool on)
    {
        if (e != null && e.SelfActive != on)
        {
            e.SelfActive = on;
        }
    }
}
