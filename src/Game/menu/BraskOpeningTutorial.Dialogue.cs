// BraskOpeningTutorial: the script's lines, their typing, advance and choice, and the camera's focus tweens.
using System.Collections;
using Engine;
using Engine.Input;

public sealed partial class BraskOpeningTutorial
{
    private readonly record struct ScriptLine(BraskDragonMurmur.Mood Mood, string English, string Korean);

    /// <summary>
    /// The order of entries has no effect on play, because the coroutines name their lines by id.
    /// Line reads this table with the indexer, so an id that is missing here throws when the script
    /// reaches it.
    /// </summary>
    private static readonly Dictionary<string, ScriptLine> Script = new()
    {
        ["opening_pause"] = new(BraskDragonMurmur.Mood.Dry, "...", "..."),
        ["ugly_dwarves"] = new(BraskDragonMurmur.Mood.Dry, "Every last dwarf is ugly.", "드워프들은 하나같이 못생겼군"),
        ["can_brask"] = new(BraskDragonMurmur.Mood.Question, "You know how to make a sword, right?", "검은 만들 줄 알지?"),
        ["yes_good"] = new(BraskDragonMurmur.Mood.Dry, "Good.", "좋아"),
        ["yes_claim"] = new(BraskDragonMurmur.Mood.Low, "You said you know how.", "안다고 했으니까"),
        ["yes_threat"] = new(BraskDragonMurmur.Mood.Threat, "Get it wrong and I'll kill you.", "제대로 안 만들면 죽일게"),
        ["no_sigh"] = new(BraskDragonMurmur.Mood.Dry, "Hah........", "하........"),
        ["no_once"] = new(BraskDragonMurmur.Mood.Threat, "I'm only saying this once.", "한 번만 말할 테니"),
        ["no_listen"] = new(BraskDragonMurmur.Mood.Threat, "Pay attention.", "집중해서 들어"),
        ["furnace"] = new(BraskDragonMurmur.Mood.Low, "That's the furnace.", "저건 화로야."),
        ["heat"] = new(BraskDragonMurmur.Mood.Low, "Pick up a sword, then heat it first.", "검을 집었으면 먼저 달궈."),
        ["anvil"] = new(BraskDragonMurmur.Mood.Low, "Once it's hot, put it on the anvil.", "달궜으면 모루에 올려."),
        ["hit"] = new(BraskDragonMurmur.Mood.Low, "Then strike it.", "그리고 쳐."),
        ["charge_hits"] = new(BraskDragonMurmur.Mood.Low, "Every hammer strike builds up Frenzy.", "망치질할 때마다 신들림 횟수가 올라가."),
        ["streak"] = new(BraskDragonMurmur.Mood.Low, "Build up ten strikes on one sword. Frenzy starts on the next strike.", "검 하나에 10번을 채우면, 다음 타격에 신들림이 발동해."),
        ["streak_safety"] = new(BraskDragonMurmur.Mood.Low, "Your sword cannot break while it lasts.", "신들림 중에는 검이 파괴되지 않아"),
        ["draw"] = new(BraskDragonMurmur.Mood.Low, "Every time you swing your hammer,\none result is drawn from here.", "네가 망치를 칠 때마다\n여기서 결과 하나가 뽑혀."),
        ["tickets"] = new(BraskDragonMurmur.Mood.Low, "More tickets mean a higher chance of being drawn.", "표가 많을수록 뽑힐 가능성도 높아져."),
        ["offer"] = new(BraskDragonMurmur.Mood.Low, "When you're done, put it here.", "다 만들었으면 여기 둬."),
        ["count"] = new(BraskDragonMurmur.Mood.Low, "I don't care how many swords you offer.", "몇 자루를 올리든 상관없어."),
        ["pay"] = new(BraskDragonMurmur.Mood.Low, "I'll pay you well.", "보수는 충분히 줄 테니"),
        ["quota"] = new(BraskDragonMurmur.Mood.Low, "Meet the value I demand.", "내가 원하는 만큼 채워."),
        ["bell"] = new(BraskDragonMurmur.Mood.Low, "When you're done, ring the bell.", "끝났으면 종을 쳐."),
        ["if"] = new(BraskDragonMurmur.Mood.Threat, "But if...", "만약"),
        ["shortfall"] = new(BraskDragonMurmur.Mood.Threat, "...the tribute comes up short,", "상납량이 부족하다면"),
        ["failure"] = new(BraskDragonMurmur.Mood.Threat, "My patience ends with the third failure.", "내 인내심은 세 번까지다."),
        ["rack"] = new(BraskDragonMurmur.Mood.Low, "If you're nervous, hang some spare swords on the rack.", "불안하면 거치대에 검 여유분을 걸어놔."),
        ["exchange"] = new(BraskDragonMurmur.Mood.Low, "Put a sword in to exchange it for relics.", "검을 들고 넣어서 유물과 교환해."),
        ["equal"] = new(BraskDragonMurmur.Mood.Low, "Every sword is worth the same here.", "무슨 검을 넣든 가치는 같아."),
        ["unused"] = new(BraskDragonMurmur.Mood.Dry, "Use a sword you don't need.", "안 쓸 검을 넣어."),
        ["free_relic"] = new(BraskDragonMurmur.Mood.Dry, "I'm feeling generous. Take one for free.", "기분이니 공짜로 하나 가져가라."),
        ["contract_days"] = new(BraskDragonMurmur.Mood.Low, "Twenty-one days, starting today.", "오늘부터 21일 동안이다."),
        ["contract_terms"] = new(BraskDragonMurmur.Mood.Low, "Honor your contract through May 5...", "5월 5일까지 계약을 잘 지키면"),
        ["contract_freedom"] = new(BraskDragonMurmur.Mood.Dry, "...and you're free.", "넌 자유야."),
        ["merchant_days"] = new(BraskDragonMurmur.Mood.Low, "I hear a merchant comes by every three days.", "3일을 주기로 상인이 찾아온다더군."),
        ["calendar_check"] = new(BraskDragonMurmur.Mood.Low, "Keep an eye on the calendar.", "달력을 잘 확인해."),
        ["replace"] = new(BraskDragonMurmur.Mood.Threat, "Don't make me find another one.", "또 새로 데려오게 하지 마."),
        ["begin"] = new(BraskDragonMurmur.Mood.Threat, "Begin.", "시작해."),
    };

    /// <summary>The ids of the script's lines, each looked up as "opening." plus the id.</summary>
    public static IEnumerable<string> LineIds => Script.Keys;

    /// <summary>
    /// An empty korean field is the sign that no line is up: ClearLine empties it, and OnGuiPass
    /// tests this property's length before drawing. Any language code besides ko and en goes
    /// through the localization table under lineKey, with the English text passed along.
    /// </summary>
    public string CurrentLine
    {
        get
        {
            if (string.IsNullOrEmpty(korean))
            {
                return string.Empty;
            }

            return BraskLocalization.LanguageCode switch
            {
                "ko" => korean,
                "en" => english,
                _ => BraskLocalization.T(lineKey, english),
            };
        }
    }

    // The line is read every frame it shows; its key is made once per line, and the typed part once per character.
    private string lineKey = "opening.";
    /// <summary>
    /// The string the typed part was cut from, compared by reference: an equal text in a new
    /// instance costs one more cut but still shows correctly.
    /// </summary>
    private string? typedFrom;
    private int typedLength = -1;
    private string typed = string.Empty;

    public string VisibleLine
    {
        get
        {
            var line = CurrentLine;
            if (line.Length == 0)
            {
                return string.Empty;
            }

            // Progress is a fraction of the line, not a count: 24 characters show 12 at 0.5 and 23
            // at 0.99. If the language changes midway, the same fraction applies to the new text.
            var n = Math.Min(line.Length, (int)MathF.Floor(revealProgress * line.Length));
            if (!ReferenceEquals(line, typedFrom) || n != typedLength)
            {
                typed = line[..n];
                typedFrom = line;
                typedLength = n;
            }

            return typed;
        }
    }

    /// <summary>How long a line types: its length at the language's pace, at least 0.38 s.</summary>
    public static float TypingSeconds(int length, float charactersPerSecond) => Math.Max(length / charactersPerSecond, 0.38f);

    /// <summary>
    /// Sets a flag that Say's waiting loop reads; nothing moves on inside this call. Refused input
    /// is dropped, not queued, so a click while the line types neither completes the typing nor
    /// skips ahead.
    /// </summary>
    public bool Advance()
    {
        // The frame test keeps one press from both preceding and dismissing a line: if the line
        // became ready in frame 500, input counts from frame 501.
        if (!Active || !Ready || Choosing || finishing || BraskLanguageMenu.IsOpen || Clock.Frame <= readyFrame)
        {
            return false;
        }

        advance = true;
        return true;
    }

    /// <summary>
    /// Stores 0 for yes or 1 for no, which ends Say's wait and stays in choice for FullOpening to
    /// branch on. Clearing Choosing and Ready makes a second call for the same question return
    /// false.
    /// </summary>
    public bool Choose(bool yes)
    {
        if (!Active || !Choosing || !Ready || BraskLanguageMenu.IsOpen || Clock.Frame <= readyFrame)
        {
            return false;
        }

        choice = yes ? 0 : 1;
        Choosing = false;
        Ready = false;
        room?.player?.Capture();
        return true;
    }

    /// <summary>
    /// Hides the line and closes input, but leaves choice, selected and revealProgress as they are;
    /// Say resets those when it needs them.
    /// </summary>
    public void ClearLine()
    {
        korean = string.Empty;
        english = string.Empty;
        Choosing = false;
        Ready = false;
        advance = false;
        VisibleCharacters = 0;
    }

    protected override void OnTick()
    {
        if (!Active || BraskLanguageMenu.IsOpen || BraskDebugConsole.BlocksInput)
        {
            return;
        }

        // P is tested before the relic check so that a skip can still be requested during the
        // relic choice, where Skip just notes it for later.
        if (Devices.KeyDown(Key.P))
        {
            Skip();
            return;
        }

        if (SelectingRelic)
        {
            return;
        }

        if (Choosing)
        {
            room?.player?.ReleaseCursor();
            if (Devices.KeyDown(Key.Left) || Devices.KeyDown(Key.A))
            {
                selected = 0;
            }

            if (Devices.KeyDown(Key.Right) || Devices.KeyDown(Key.D))
            {
                selected = 1;
            }

            // selected starts each question at -1, so a confirming key does nothing until an arrow
            // key, A or D has picked an answer.
            if (selected >= 0 && (Devices.KeyDown(Key.Space) || Devices.KeyDown(Key.Enter) || Devices.KeyDown(Key.PadEnter)))
            {
                Choose(selected == 0);
            }

            return;
        }

        if (Devices.MouseDown(0) || Devices.KeyDown(Key.Space))
        {
            Advance();
        }
    }

    /// <summary>
    /// Plays one line from typing to answer: it resets the line's state, types, waits out any
    /// minimum, then sets Ready and holds until Advance or Choose changes its flag. The text stays
    /// up on return, until another Say or ClearLine replaces it.
    /// </summary>
    public IEnumerator Say(string id, string koreanText, string englishText, BraskDragonMurmur.Mood mood, bool ask, float minimumSeconds)
    {
        lineId = id;
        lineKey = "opening." + id;
        korean = koreanText;
        english = englishText;
        Choosing = false;
        Ready = false;
        advance = false;
        VisibleCharacters = 0;
        revealProgress = 0f;
        SetStage("Line/" + id);
        // Duration and VisibleCharacters follow this copy for the whole line, even if the language
        // changes while it types.
        var line = CurrentLine;
        // At 20 characters a second, 40 characters take 2 s, while the three of "..." would take
        // 0.15 s and are held to 0.38 s.
        var duration = TypingSeconds(line.Length, BraskLocalization.DialogueCharactersPerSecond);
        var roar = mood == BraskDragonMurmur.Mood.Roar;
        if (roar)
        {
            duration = Math.Max(duration, 1.15f);
            StartShake(1.15f);
        }

        room?.sound?.DuckAmbience(duration + 0.25f, roar ? 0.18f : 0.68f);
        voice?.Speak(line, duration, mood, room?.dragon?.growlClip);
        room?.dragon?.LivingEye?.Express(mood);
        var t = 0f;
        // Time is added after the yield, so the first frame shows no characters and the last pass
        // can stop short of 1. The full values are therefore set after the loop.
        while (t < duration)
        {
            revealProgress = Math.Clamp(t / duration, 0f, 1f);
            VisibleCharacters = (int)MathF.Floor(revealProgress * line.Length);
            yield return null;
            t += Clock.Delta;
        }

        revealProgress = 1f;
        VisibleCharacters = line.Length;
        // The minimum counts from the start of typing: with 3.4 s asked and 2 s typed, 1.4 s more
        // pass before the line accepts input.
        if (minimumSeconds > duration)
        {
            yield return new WaitScaled(minimumSeconds - duration);
        }

        Ready = true;
        readyFrame = Clock.Frame;
        if (ask)
        {
            Choosing = true;
            // Without this reset, the answer to an earlier question would end the loop below at
            // once.
            choice = -1;
            selected = -1;
            room?.player?.ReleaseCursor();
            while (choice < 0)
            {
                yield return null;
            }
        }
        else
        {
            while (!advance)
            {
                yield return null;
            }
        }

        Ready = false;
        voice?.Stop(false);
    }

    public IEnumerator Silence(float seconds)
    {
        ClearLine();
        yield return new WaitScaled(seconds);
    }

    /// <summary>
    /// Announces the stage as "Camera/" plus the name, then glides the camera to the shot in 0.9 s.
    /// Skip compares against "Camera/StarterRelics", so renaming that stage changes when a skip is
    /// deferred.
    /// </summary>
    public IEnumerator Focus(string stage, Vec3 target, Vec3 position, float fov)
    {
        var drop = stage switch
        {
            "Tickets" => 0.14f,
            "Vending" => 0.2f,
            _ => 0f,
        };
        // Target and position drop by the same amount, so the shot moves down without changing its
        // viewing angle.
        target -= Vec3.Up * drop;
        position -= Vec3.Up * drop;
        SetStage("Camera/" + stage);
        var cam = Cam;
        var view = room?.view;
        // Without a camera the shot is left out and the caller's script simply goes on to its next
        // step.
        if (cam == null || view == null)
        {
            yield break;
        }

        var p0 = cam.Position;
        var q0 = cam.Rotation;
        var f0 = view.FieldOfView;
        var q1 = LookFrom(position, target, q0);
        yield return Tween(0.9f, u =>
        {
            cam.SetPositionAndRotation(p0 + ((position - p0) * u), Quat.Slerp(q0, q1, u));
            view.FieldOfView = f0 + ((fov - f0) * u);
        });
    }

    /// <summary>
    /// Calls step with an eased fraction each frame: a quarter of the time gives 0.156, half gives
    /// 0.5. The closing call lands exactly on 1, and with zero seconds it is the sole call, so
    /// nothing divides by zero.
    /// </summary>
    public IEnumerator Tween(float seconds, Action<float> step)
    {
        var t = 0f;
        while (t < seconds)
        {
            var c = Math.Clamp(t / seconds, 0f, 1f);
            step((3f * c * c) - (2f * c * c * c));
            yield return null;
            t += Clock.Delta;
        }

        step(1f);
    }

    /// <summary>
    /// Gives the point at the given distance from the target on the line towards the home position.
    /// When the two coincide there is no direction to follow, so the target itself is returned.
    /// </summary>
    public Vec3 Toward(Vec3 target, float distance)
    {
        var d = homePosition - target;
        return d.Length <= 0.00001f ? target : target + (d / d.Length * distance);
    }

    public Vec3 Frontal(Xform surface, Vec3 target, float distance)
    {
        var n = surface.Forward;
        // The facing is flipped when it points away from the home position, so the camera ends up
        // on the player's side of the surface whichever way its Forward runs.
        if (Vec3.Dot(n, homePosition - target) < 0f)
        {
            n = -n;
        }

        return target + (n * distance);
    }
}
