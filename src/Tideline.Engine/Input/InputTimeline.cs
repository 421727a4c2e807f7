/*
 * Turns a text script of input events into calls on an InputState, frame by frame. Load checks the
 * file and hands its text to Parse, which validates each line and throws on the first bad one, so
 * an instance only exists for a script that parsed completely. Parsing leaves the events sorted by
 * frame. InputState.BeginFrame then calls Feed, which moves a cursor through that array and writes
 * the raw state just before it is latched.
 */
using System.Globalization;
using System.Numerics;

namespace Tideline.Engine;

/// <summary>A line of an input timeline that cannot be used; the message names the file and line.</summary>
public sealed class InputTimelineException(string message) : FormatException(message);

/// <summary>
/// Scripted input: pointer, button, wheel, key, typed-text and touch events by frame, read from a small text
/// file (the format is in the README under the client's options). Each event is written into the
/// input at the start of its frame, before that frame is latched.
/// </summary>
public sealed class InputTimeline : IInputSource
{
    /// <summary>
    /// Enforced by Load only; text given straight to Parse is bounded by MaxEvents instead.
    /// </summary>
    public const long MaxFileBytes = 1 << 20;
    public const int MaxEvents = 100_000;
    public const int MaxFrame = 10_000_000;
    const float MaxCoordinate = 100_000f;
    const float MaxWheel = 1_000f;

    enum Kind { Pointer, Press, Release, Wheel, KeyDown, KeyUp, TouchDown, TouchMove, TouchUp, Type }

    /// <summary>
    /// Index holds the button, key or finger number, depending on Kind, and is 0 for the others.
    /// Value is a position, or the wheel steps in Y. Text is set for Type alone.
    /// </summary>
    readonly record struct Event(int Frame, Kind Kind, int Index, Vector2 Value, string? Text = null);

    readonly Event[] _events;
    /// <summary>
    /// Index of the first event not yet delivered. It only moves forward, so an instance plays once
    /// and a second playback needs a new one.
    /// </summary>
    int _next;

    InputTimeline(Event[] events) => _events = events;

    public int EventCount => _events.Length;

    /// <summary>Reads a timeline file, refusing one over <see cref="MaxFileBytes"/> before reading it.</summary>
    public static InputTimeline Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new InputTimelineException($"{path}: no such file");
        if (info.Length > MaxFileBytes) throw new InputTimelineException($"{path}: {info.Length} bytes, more than the {MaxFileBytes} an input timeline may have");
        return Parse(File.ReadAllText(path), path);
    }

    /// <summary>
    /// The source is used only as the prefix of error messages, as in "input:3: ...".
    /// </summary>
    public static InputTimeline Parse(string text, string source = "input")
    {
        var events = new List<Event>();
        int lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            // A hash starts a comment anywhere in the line, so typed text cannot contain one. The
            // Trim also removes the carriage return left by Windows line endings.
            int hash = rawLine.IndexOf('#');
            var line = (hash >= 0 ? rawLine[..hash] : rawLine).Trim();
            if (line.Length == 0) continue;
            // Tested before adding, so exactly MaxEvents events are accepted; blank and comment
            // lines do not count.
            if (events.Count == MaxEvents) throw new InputTimelineException($"{source}:{lineNumber}: more than {MaxEvents} events");
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Typed text needs the uncut line, because splitting into words would lose its inner
            // spaces. The helpers throw without a position, and the catch adds source and line
            // number.
            try { events.Add(words.Length > 1 && words[1] == "type" ? Typed(words[0], line) : ParseEvent(words)); }
            catch (InputTimelineException ex) { throw new InputTimelineException($"{source}:{lineNumber}: {ex.Message}"); }
        }
        // Stable: events of one frame keep the file's order.
        var ordered = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToArray();
        return new InputTimeline(ordered);
    }

    /// <summary>"FRAME type TEXT": the text is the rest of the line after one space, inner spaces kept.</summary>
    static Event Typed(string frameWord, string line)
    {
        // The search begins after the frame word, so it finds the event word itself. For "5 type
        // a b" it finds index 2, start becomes 6, and the text from index 7 is " a b": one space
        // is the separator, the second is kept. Trailing spaces were already trimmed by Parse.
        int start = line.IndexOf("type", frameWord.Length, StringComparison.Ordinal) + "type".Length;
        if (start >= line.Length || !char.IsWhiteSpace(line[start])) throw new InputTimelineException("expected \"type TEXT\"");
        var text = line[(start + 1)..];
        if (text.Length > InputState.MaxTypedPerFrame) throw new InputTimelineException($"at most {InputState.MaxTypedPerFrame} characters may be typed in a frame");
        return new(Frame(frameWord), Kind.Type, 0, default, text);
    }

    static int Frame(string word)
    {
        // NumberStyles.None refuses signs, spaces and separators, so "+5" fails as "-5" does.
        if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1 || frame > MaxFrame)
            throw new InputTimelineException($"the frame must be a whole number from 1 to {MaxFrame}, not \"{word}\"");
        return frame;
    }

    static Event ParseEvent(string[] words)
    {
        if (words.Length < 2) throw new InputTimelineException("a line is \"FRAME EVENT ...\"");
        int frame = Frame(words[0]);
        // Without the frame and event words, so the counts given to Expect cover only the
        // arguments.
        var args = words.AsSpan(2);
        switch (words[1])
        {
            case "pointer": Expect(args, 2, "pointer X Y"); return new(frame, Kind.Pointer, 0, Point(args[0], args[1]));
            case "press": return new(frame, Kind.Press, Button(args), default);
            case "release": return new(frame, Kind.Release, Button(args), default);
            case "wheel": Expect(args, 1, "wheel STEPS"); return new(frame, Kind.Wheel, 0, new Vector2(0, Number(args[0], MaxWheel)));
            case "keydown": Expect(args, 1, "keydown KEY"); return new(frame, Kind.KeyDown, (int)KeyNamed(args[0]), default);
            case "keyup": Expect(args, 1, "keyup KEY"); return new(frame, Kind.KeyUp, (int)KeyNamed(args[0]), default);
            case "touch": return Touch(frame, args);
            default: throw new InputTimelineException($"unknown event \"{words[1]}\" (pointer, press, release, wheel, keydown, keyup, type, touch)");
        }
    }

    static Event Touch(int frame, ReadOnlySpan<string> args)
    {
        if (args.Length < 2) throw new InputTimelineException("a touch is \"touch FINGER down X Y\", \"touch FINGER move X Y\" or \"touch FINGER up\"");
        // No sign can be parsed, so the finger is never negative and only the upper bound needs a
        // test.
        if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int finger) || finger >= InputState.MaxTouches)
            throw new InputTimelineException($"a finger is 0 to {InputState.MaxTouches - 1}, not \"{args[0]}\"");
        switch (args[1])
        {
            case "down": Expect(args[2..], 2, "touch FINGER down X Y"); return new(frame, Kind.TouchDown, finger, Point(args[2], args[3]));
            case "move": Expect(args[2..], 2, "touch FINGER move X Y"); return new(frame, Kind.TouchMove, finger, Point(args[2], args[3]));
            case "up": Expect(args[2..], 0, "touch FINGER up"); return new(frame, Kind.TouchUp, finger, default);
            default: throw new InputTimelineException($"a touch goes down, move or up, not \"{args[1]}\"");
        }
    }

    static void Expect(ReadOnlySpan<string> args, int count, string form)
    {
        if (args.Length != count) throw new InputTimelineException($"expected \"{form}\"");
    }

    static int Button(ReadOnlySpan<string> args)
    {
        if (args.Length > 1) throw new InputTimelineException("expected at most one button");
        // A bare "press" or "release" means the primary button.
        if (args.Length == 0) return PointerButton.Primary;
        return args[0] switch
        {
            "left" or "0" => PointerButton.Primary,
            "right" or "1" => PointerButton.Secondary,
            "middle" or "2" => PointerButton.Middle,
            _ => throw new InputTimelineException($"a button is left, right or middle (0, 1, 2), not \"{args[0]}\""),
        };
    }

    static Key KeyNamed(string name)
    {
        // Enum.TryParse also reads numbers, so without the digit test "5" would give the key whose
        // value is 5, which is E; the digit key is written Digit5. Case must match, and None is
        // refused.
        if (Enum.TryParse<Key>(name, ignoreCase: false, out var key) && key != Key.None && Enum.IsDefined(key) && !char.IsDigit(name[0]))
            return key;
        throw new InputTimelineException($"unknown key \"{name}\" (names such as A, Digit1, Space, Enter, Escape, Left, F1)");
    }

    static Vector2 Point(string x, string y) => new(Number(x, MaxCoordinate), Number(y, MaxCoordinate));

    static float Number(string text, float limit)
    {
        // NaN compares false with any limit, so the finiteness test is what keeps it out. The
        // invariant culture makes the decimal separator a point on every machine.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value) || MathF.Abs(value) > limit)
            throw new InputTimelineException($"a number from {-limit} to {limit} was expected, not \"{text}\"");
        return value;
    }

    /// <summary>Writes every event due by this frame (a frame skipped by the loop still delivers its events).</summary>
    public void Feed(InputState input, int frame)
    {
        // Relies on the sort by frame: it stops at the first later event. With events at frames 3
        // and 5, a call for frame 6 following one for 2 delivers both, in order, into the same
        // latch; pointer positions then overwrite each other while wheel steps add up.
        while (_next < _events.Length && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            switch (e.Kind)
            {
                case Kind.Pointer: input.SetPointer(e.Value); break;
                case Kind.Press: input.SetButton(e.Index, true); break;
                case Kind.Release: input.SetButton(e.Index, false); break;
                case Kind.Wheel: input.AddWheel(e.Value); break;
                case Kind.KeyDown: input.SetKey((Key)e.Index, true); break;
                case Kind.KeyUp: input.SetKey((Key)e.Index, false); break;
                case Kind.TouchDown:
                // Down and move write the same state, so a move of a finger that is not down
                // begins a touch.
                case Kind.TouchMove: input.SetTouch(e.Index, e.Value, true); break;
                // The position is ignored on a lift; the finger ends where it last was.
                case Kind.TouchUp: input.SetTouch(e.Index, default, false); break;
                case Kind.Type: input.AddTyped(e.Text); break;
            }
        }
    }
}
