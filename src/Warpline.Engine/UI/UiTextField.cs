using System.Globalization;
using System.Text;
using Warpline.Engine.Mathematics;
using Warpline.Engine.Platform;

namespace Warpline.Engine.UI;

/// <summary>
/// A one-line text field in the stroke font, for a player's name or arcade initials. Selected, it takes the
/// keyboard and the pads for itself (navigation stands aside, see <see cref="UiSelectable.capturesInput"/>):
/// <list type="bullet">
/// <item>typed characters go in at the caret when <see cref="allowed"/> lets them and there is room
/// (<see cref="maxLength"/>); Backspace and Delete take them out; Left, Right, Home and End move the caret;</item>
/// <item>Up and Down, a pad's d-pad or left stick, change the letter under the caret through <see cref="letters"/>
/// (at the end of the text they add one), so a pad alone can spell a name: up and down choose, right moves on;
/// a pad's right face button takes the letter under the caret out and steps back;</item>
/// <item>Enter, or a pad's bottom face button or Start, confirms (<see cref="onSubmit"/>, once the text is
/// <see cref="isValid"/>); Escape gives up (<see cref="onCancel"/>); Tab hands the selection to the widget below.</item>
/// </list>
/// Held keys and directions repeat. The caret blinks while the field is selected; the letter under it carries
/// small arrows for up and down. With <see cref="showSlots"/> every place has an underline of its own and the
/// letters sit one to a place (the look of three arcade initials).
/// </summary>
public sealed class UiTextField : UiSelectable
{
    /// <summary>The letters up and down step through for a name: capitals, digits, then <c>-_.</c> and space.</summary>
    public const string NameLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_. ";

    /// <summary>Capitals only: the letters of arcade initials.</summary>
    public const string InitialLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    private const int Pads = 4;
    // Width of one place with slots, in font units: the widest glyph (M, W) and the spacing after it.
    private const float SlotGlyphUnits = 5f;

    private static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End];

    private int[] chars = new int[16];
    private int count;
    private string? textCache = "";
    private int caretIndex;
    private float blinkClock;
    private int heldAction = -1;
    private float repeatTimer;
    // The frame Tab handed the selection here: that frame's keys and text were the other field's.
    private long handedOverFrame = -1;

    /// <summary>Most characters the field holds (Unicode code points).</summary>
    public int maxLength = 16;

    /// <summary>Fewest characters (other than spaces) the field needs before it may be confirmed.</summary>
    public int minLength = 1;

    /// <summary>Which typed characters (code points) the field takes; null takes every printable one. The default is the naming rule: <see cref="IsNameCharacter"/>.</summary>
    public Func<int, bool>? allowed = IsNameCharacter;

    /// <summary>The letters Up and Down step through, in order (the step after the last is the first).</summary>
    public string letters = NameLetters;

    /// <summary>Height of the capitals in reference pixels.</summary>
    public float fontSize = 32f;

    /// <summary>Stroke weight: 1 is the font's bold default.</summary>
    public float weight = 1f;

    /// <summary>Where the text sits across the box (only the horizontal part counts: the line is always centred vertically).</summary>
    public UiTextAlign alignment = UiTextAlign.Left;

    /// <summary>Colour of the text.</summary>
    public ColorRGBA color = UiPalette.text;

    /// <summary>Colour of the caret and of the arrows on the letter under it.</summary>
    public ColorRGBA caretColor = UiPalette.cyan;

    /// <summary>Colour of the frame; it glows brighter while the field is selected.</summary>
    public ColorRGBA frameColor = new(0.3f, 0.45f, 1f, 0.7f);

    /// <summary>Whether the chamfered frame is drawn.</summary>
    public bool showFrame = true;

    /// <summary>One underlined place per character up to <see cref="maxLength"/>, the letters one to a place.</summary>
    public bool showSlots;

    /// <summary>
    /// Arcade entry: a typed character replaces the one under the caret (and the caret moves on) instead of going
    /// in before it, so a field that starts full (three initials offered) can be typed over.
    /// </summary>
    public bool overwrite;

    /// <summary>
    /// Arcade entry: confirming (Enter, a pad's bottom face button or Start) on a place before the last moves to the
    /// next place; only confirming on the last place (or after it) submits.
    /// </summary>
    public bool confirmAdvances;

    /// <summary>Dim text shown while the field is empty ("YOUR NAME").</summary>
    public string placeholder = "";

    /// <summary>Space kept clear inside the frame at the sides, in reference pixels.</summary>
    public float padding = 16f;

    /// <summary>Seconds of one blink of the caret (shown for the first half).</summary>
    public float blinkPeriod = 1.06f;

    /// <summary>Seconds a key or direction is held before it repeats.</summary>
    public float repeatDelay = 0.4f;

    /// <summary>Seconds between repeats while held.</summary>
    public float repeatInterval = 0.08f;

    /// <summary>How far a stick must lean (0..1) to count as a push.</summary>
    public float stickThreshold = 0.5f;

    /// <summary>Runs when the player confirms a valid text, with the text.</summary>
    public Action<string>? onSubmit;

    /// <summary>Runs when the player gives up (Escape).</summary>
    public Action? onCancel;

    /// <summary>Runs after every change the player makes, with the new text.</summary>
    public Action<string>? onChanged;

    private enum Edit
    {
        Backspace,
        Delete,
        Left,
        Right,
        Up,
        Down,
        Home,
        End,
        Erase,
    }

    /// <summary>
    /// The naming rule of players: letters (of any script), decimal digits, space and <c>-</c>, <c>_</c>, <c>.</c>.
    /// The stroke font draws the Latin capitals, digits and those signs; other letters show as small boxes.
    /// </summary>
    public static bool IsNameCharacter(int codePoint)
    {
        if (codePoint is ' ' or '-' or '_' or '.') return true;
        if (!Rune.IsValid(codePoint)) return false;
        UnicodeCategory cat = Rune.GetUnicodeCategory(new Rune(codePoint));
        return cat is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.DecimalDigitNumber;
    }

    /// <summary>The text. Setting it keeps what <see cref="allowed"/> takes, up to <see cref="maxLength"/>, and puts the caret at its end.</summary>
    public string text
    {
        get
        {
            if (textCache != null) return textCache;
            var sb = new StringBuilder(count);
            for (int i = 0; i < count; i++) sb.Append(char.ConvertFromUtf32(chars[i]));
            return textCache = sb.ToString();
        }
        set
        {
            count = 0;
            foreach (Rune r in (value ?? "").EnumerateRunes())
            {
                if (count >= maxLength) break;
                if (Allowed(r.Value)) Put(count, r.Value);
            }
            caretIndex = count;
            textCache = null;
        }
    }

    /// <summary>Characters held.</summary>
    public int length => count;

    /// <summary>Where the caret stands: 0 before the first character, <see cref="length"/> after the last.</summary>
    public int caret
    {
        get => caretIndex;
        set => caretIndex = Math.Clamp(value, 0, count);
    }

    /// <summary>True when the text may be confirmed: at least <see cref="minLength"/> characters other than spaces.</summary>
    public bool isValid
    {
        get
        {
            int solid = 0;
            for (int i = 0; i < count; i++)
            {
                if (chars[i] != ' ') solid++;
            }
            return solid >= minLength && solid > 0;
        }
    }

    /// <summary>True while the caret is drawn (selected, in the lit half of a blink).</summary>
    public bool caretVisible => isSelected && interactable && blinkClock % MathF.Max(blinkPeriod, 0.01f) < blinkPeriod * 0.5f;

    /// <inheritdoc />
    protected internal override bool capturesInput => true;

    /// <summary>Puts <paramref name="codePoint"/> in at the caret, as typing does; false when it is not allowed or there is no room.</summary>
    public bool Insert(int codePoint)
    {
        if (overwrite && caretIndex < count)
        {
            if (!Allowed(codePoint) || codePoint == ' ') return false;
            chars[caretIndex] = codePoint;
            caretIndex++;
            blinkClock = 0f;
            Changed();
            return true;
        }
        if (count >= maxLength || !Allowed(codePoint)) return false;
        // The server keeps names trimmed with single spaces: a space that would be trimmed or merged is not taken.
        if (codePoint == ' ' && (caretIndex == 0 || chars[caretIndex - 1] == ' ' || (caretIndex < count && chars[caretIndex] == ' '))) return false;
        if (chars.Length == count) Array.Resize(ref chars, Math.Max(count * 2, 4));
        Array.Copy(chars, caretIndex, chars, caretIndex + 1, count - caretIndex);
        chars[caretIndex] = codePoint;
        count++;
        caretIndex++;
        Changed();
        return true;
    }

    /// <summary>Types <paramref name="s"/> at the caret, as <see cref="Insert"/> does for each character.</summary>
    public void Type(string s)
    {
        foreach (Rune r in s.EnumerateRunes()) Insert(r.Value);
    }

    /// <summary>Confirms the text as Enter does: <see cref="onSubmit"/> runs when it is valid; false otherwise.</summary>
    public bool Submit()
    {
        if (!isValid) return false;
        onSubmit?.Invoke(text);
        return true;
    }

    /// <summary>
    /// Confirms as Enter does: with <see cref="confirmAdvances"/> on a place before the last, moves to the next place
    /// (true); otherwise <see cref="Submit"/>.
    /// </summary>
    public bool Confirm()
    {
        if (confirmAdvances && caretIndex < Math.Min(count, maxLength - 1))
        {
            caretIndex++;
            blinkClock = 0f;
            return true;
        }
        return Submit();
    }

    /// <inheritdoc />
    protected internal override void OnSubmit() => Confirm();

    /// <inheritdoc />
    protected internal override void OnDeactivate()
    {
        heldAction = -1;
    }

    /// <inheritdoc />
    protected internal override void OnTick()
    {
        if (!interactable) return;
        IInput input = scene.platform.input;
        if (input.IsMouseButtonPressed(MouseButton.Left) && rect.ContainsScreenPoint(input.mousePosition))
        {
            Select();
            caretIndex = CaretAt(input.mousePosition.X);
            blinkClock = 0f;
        }
        if (!isSelected || handedOverFrame == scene.time.frameCount) return;
        blinkClock += scene.time.deltaTime;

        for (int i = 0; i < input.textInputCount; i++)
        {
            int c = input.GetTextInput(i);
            // Control characters are keys (handled below), not text.
            if (c >= ' ' && c != 0x7F) Insert(c);
        }

        bool pressed = false;
        for (int k = 0; k < EditKeys.Length; k++)
        {
            if (!input.IsKeyPressed(EditKeys[k])) continue;
            Perform((Edit)k);
            pressed = true;
        }
        int held = HeldAction(input);
        if (pressed)
        {
            heldAction = held;
            repeatTimer = repeatDelay;
        }
        else if (held < 0)
        {
            heldAction = -1;
        }
        else if (held != heldAction)
        {
            // Keys announce themselves through their presses above; a pad's push is seen only as it begins.
            heldAction = held;
            repeatTimer = repeatDelay;
            Perform((Edit)held);
        }
        else
        {
            repeatTimer -= scene.time.deltaTime;
            if (repeatTimer <= 0f)
            {
                repeatTimer += repeatInterval;
                if (repeatTimer <= 0f) repeatTimer = repeatInterval;
                Perform((Edit)held);
            }
        }

        if (input.IsKeyPressed(Key.Tab))
        {
            UiNavigation? nav = scene.FindFirst<UiNavigation>();
            if (nav?.Move(UiMoveDirection.Down) is UiTextField next && next != this) next.handedOverFrame = scene.time.frameCount;
            return;
        }
        if (input.IsKeyPressed(Key.Escape))
        {
            onCancel?.Invoke();
            return;
        }
        bool confirm = input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.KpEnter);
        for (int p = 0; p < Pads && !confirm; p++)
        {
            confirm = input.IsGamepadButtonPressed(p, GamepadButton.FaceDown) || input.IsGamepadButtonPressed(p, GamepadButton.Start);
        }
        if (confirm) Confirm();
    }

    // The edit held now: a held edit key (the first of the list), else a pad's direction or its delete button.
    private int HeldAction(IInput input)
    {
        for (int k = 0; k < EditKeys.Length; k++)
        {
            if (input.IsKeyDown(EditKeys[k])) return k;
        }
        for (int p = 0; p < Pads; p++)
        {
            if (!input.IsGamepadAvailable(p)) continue;
            if (input.IsGamepadButtonDown(p, GamepadButton.FaceRight)) return (int)Edit.Erase;
            float x = input.GetGamepadAxis(p, GamepadAxis.LeftX), y = input.GetGamepadAxis(p, GamepadAxis.LeftY);
            if (input.IsGamepadButtonDown(p, GamepadButton.DpadLeft)) x = -1f;
            if (input.IsGamepadButtonDown(p, GamepadButton.DpadRight)) x = 1f;
            if (input.IsGamepadButtonDown(p, GamepadButton.DpadDown)) y = -1f;
            if (input.IsGamepadButtonDown(p, GamepadButton.DpadUp)) y = 1f;
            float ax = MathF.Abs(x), ay = MathF.Abs(y);
            if (MathF.Max(ax, ay) < stickThreshold) continue;
            if (ay >= ax) return y > 0f ? (int)Edit.Up : (int)Edit.Down;
            return x > 0f ? (int)Edit.Right : (int)Edit.Left;
        }
        return -1;
    }

    private void Perform(Edit e)
    {
        switch (e)
        {
            case Edit.Backspace:
                if (caretIndex == 0) return;
                Remove(caretIndex - 1);
                caretIndex--;
                break;
            case Edit.Delete:
                if (caretIndex >= count) return;
                Remove(caretIndex);
                break;
            case Edit.Erase:
                // A pad spells on the letter under the caret, so it takes that one out and steps back onto the one
                // before; after the end it takes the last.
                if (count == 0) return;
                if (caretIndex >= count) caretIndex = count - 1;
                Remove(caretIndex);
                if (caretIndex > 0) caretIndex--;
                break;
            case Edit.Left:
                caretIndex = Math.Max(0, caretIndex - 1);
                break;
            case Edit.Right:
                caretIndex = Math.Min(count, caretIndex + 1);
                break;
            case Edit.Home:
                caretIndex = 0;
                break;
            case Edit.End:
                caretIndex = count;
                break;
            case Edit.Up:
                Cycle(1);
                return;
            case Edit.Down:
                Cycle(-1);
                return;
        }
        blinkClock = 0f;
        if (e is Edit.Backspace or Edit.Delete or Edit.Erase) Changed();
    }

    // The letter under the caret steps through the letters; at the end of the text a new one is added (up starts at
    // the first letter, down at the last, as if an empty place stood before the first).
    private void Cycle(int step)
    {
        if (letters.Length == 0) return;
        blinkClock = 0f;
        if (caretIndex >= count)
        {
            if (count >= maxLength)
            {
                // A full field: the last place is the one to change.
                if (count == 0) return;
                caretIndex = count - 1;
            }
            else
            {
                int first = step > 0 ? letters[0] : letters[^1];
                if (chars.Length == count) Array.Resize(ref chars, Math.Max(count * 2, 4));
                chars[count++] = first;
                Changed();
                return;
            }
        }
        int current = letters.IndexOf(char.ToUpperInvariant((char)Math.Min(chars[caretIndex], char.MaxValue)), StringComparison.Ordinal);
        int next = current < 0 ? (step > 0 ? 0 : letters.Length - 1) : ((current + step) % letters.Length + letters.Length) % letters.Length;
        chars[caretIndex] = letters[next];
        Changed();
    }

    private bool Allowed(int codePoint)
        => Rune.IsValid(codePoint) && codePoint >= ' ' && !Rune.IsControl(new Rune(codePoint)) && (allowed == null || allowed(codePoint));

    private void Put(int index, int codePoint)
    {
        if (chars.Length <= index) Array.Resize(ref chars, Math.Max(index + 1, chars.Length * 2));
        chars[index] = codePoint;
        count = Math.Max(count, index + 1);
    }

    private void Remove(int index)
    {
        Array.Copy(chars, index + 1, chars, index, count - index - 1);
        count--;
    }

    private void Changed()
    {
        textCache = null;
        onChanged?.Invoke(text);
    }

    // ---- layout and drawing ----

    private static StrokeGlyph GlyphOf(int codePoint) => StrokeFont.Default.GetGlyph(codePoint <= char.MaxValue ? (char)codePoint : '\uFFFD');

    private float Unit() => fontSize / StrokeFont.CapHeight * MathF.Min(rect.worldScale.X, rect.worldScale.Y);

    private float SlotWidthUnits() => SlotGlyphUnits + StrokeFont.Default.letterSpacing;

    // Width of the first n characters and the spacing after each, in font units.
    private float AdvanceUnits(int n)
    {
        if (showSlots) return n * SlotWidthUnits();
        StrokeFont font = StrokeFont.Default;
        float w = 0f;
        for (int i = 0; i < n; i++) w += GlyphOf(chars[i]).width + font.letterSpacing;
        return w;
    }

    private float TextWidthUnits()
    {
        if (showSlots) return Math.Max(maxLength, 1) * SlotWidthUnits() - StrokeFont.Default.letterSpacing;
        if (count == 0) return placeholder.Length == 0 ? 0f : StrokeFont.Default.MeasureUnits(placeholder);
        return AdvanceUnits(count) - StrokeFont.Default.letterSpacing;
    }

    // The left end of the text's line, in screen pixels.
    private float TextLeft(float u)
    {
        RectF box = rect.worldRect;
        float pad = padding * MathF.Min(rect.worldScale.X, rect.worldScale.Y);
        float w = TextWidthUnits() * u;
        return ((int)alignment % 3) switch
        {
            1 => box.center.X - w * 0.5f,
            2 => box.xMax - pad - w,
            _ => box.xMin + pad,
        };
    }

    private int CaretAt(float x)
    {
        float u = Unit();
        if (!(u > 0f)) return count;
        float left = TextLeft(u);
        for (int i = 0; i < count; i++)
        {
            float mid = left + (AdvanceUnits(i) + (showSlots ? SlotGlyphUnits : GlyphOf(chars[i]).width) * 0.5f) * u;
            if (x < mid) return i;
        }
        return count;
    }

    /// <inheritdoc />
    protected internal override void OnDrawUi(UiCanvas canvas)
    {
        UiRect r = rect;
        float s = MathF.Min(r.worldScale.X, r.worldScale.Y);
        RectF box = r.worldRect;
        bool selected = isSelected && interactable;
        if (showFrame)
        {
            ColorRGBA fc = selected ? frameColor.WithAlpha(MathF.Min(1f, frameColor.a * 1.4f)) : frameColor.WithAlpha(frameColor.a * 0.6f);
            canvas.AddFrame(box, 10f * s, MathF.Max(3f * s, canvas.minHalfWidth), fc);
        }
        float u = Unit();
        if (!(u > 0f)) return;
        StrokeFont font = StrokeFont.Default;
        float hw = canvas.TextHalfWidth(fontSize * s, weight);
        float left = TextLeft(u);
        float baseline = box.center.Y - StrokeFont.CapHeight * u * 0.5f;
        Vec2 unit = new(u, u);
        ColorRGBA textColor = interactable ? color : color.WithAlpha(color.a * 0.4f);

        if (count == 0 && placeholder.Length > 0 && !showSlots)
        {
            float x = left;
            for (int i = 0; i < placeholder.Length; i++)
            {
                StrokeGlyph g = font.GetGlyph(placeholder[i]);
                canvas.AddGlyph(g, new Vec2(x, baseline), unit, hw, UiPalette.grey.WithAlpha(0.45f));
                x += (g.width + font.letterSpacing) * u;
            }
        }

        float slot = SlotWidthUnits() * u;
        if (showSlots)
        {
            // An underline for every place, brighter under the caret's.
            float y = baseline - 1.6f * u;
            int at = Math.Min(caretIndex, Math.Max(maxLength - 1, 0));
            for (int i = 0; i < maxLength; i++)
            {
                float x0 = left + i * slot;
                bool here = selected && i == at;
                ColorRGBA c = here && caretVisible ? caretColor : textColor.WithAlpha(textColor.a * (here ? 0.7f : 0.35f));
                canvas.AddSegment(new Vec2(x0, y), new Vec2(x0 + SlotGlyphUnits * u, y), hw * 0.8f, c);
            }
        }

        for (int i = 0; i < count; i++)
        {
            StrokeGlyph g = GlyphOf(chars[i]);
            float x = showSlots ? left + i * slot + (SlotGlyphUnits - g.width) * 0.5f * u : left + AdvanceUnits(i) * u;
            if (g.strokeCount > 0) canvas.AddGlyph(g, new Vec2(x, baseline), unit, hw, textColor);
        }

        if (!selected) return;
        // The place the arrows mark: the letter after the caret, or the empty place at the end.
        int mark = Math.Min(caretIndex, showSlots ? Math.Max(maxLength - 1, 0) : count);
        float markLeft = showSlots ? left + mark * slot : left + AdvanceUnits(Math.Min(mark, count)) * u;
        float markWidth = showSlots ? SlotGlyphUnits * u : (mark < count ? GlyphOf(chars[mark]).width : 4f) * u;
        float cx = markLeft + markWidth * 0.5f;
        ColorRGBA arrows = caretColor.WithAlpha(caretColor.a * 0.55f);
        float top = baseline + (StrokeFont.CapHeight + 2f) * u, bottom = baseline - 2f * u - (showSlots ? 1.4f * u : 0f);
        canvas.AddSegment(new Vec2(cx - 1.2f * u, top), new Vec2(cx, top + 1f * u), hw * 0.7f, arrows);
        canvas.AddSegment(new Vec2(cx, top + 1f * u), new Vec2(cx + 1.2f * u, top), hw * 0.7f, arrows);
        canvas.AddSegment(new Vec2(cx - 1.2f * u, bottom), new Vec2(cx, bottom - 1f * u), hw * 0.7f, arrows);
        canvas.AddSegment(new Vec2(cx, bottom - 1f * u), new Vec2(cx + 1.2f * u, bottom), hw * 0.7f, arrows);

        if (showSlots || !caretVisible) return;
        float caretX = left + AdvanceUnits(caretIndex) * u - (caretIndex > 0 ? font.letterSpacing * u * 0.5f : u * 0.6f);
        canvas.AddSegment(new Vec2(caretX, baseline - 0.8f * u), new Vec2(caretX, baseline + (StrokeFont.CapHeight + 0.8f) * u), hw * 0.8f, caretColor);
    }
}
