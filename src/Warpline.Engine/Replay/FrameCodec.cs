/*
 * Packs one frame of input into bytes and unpacks it again, with the previous frame as the shared
 * context. Encode first compares the two frames to build the flags, then writes the flagged parts
 * in the order of their bits; Decode reads them in that same order and overwrites the previous
 * frame in place. The class keeps no state, so the caller holds the previous frame and frame time,
 * and must decode frames in sequence from the same starting state that encoding began with. Any
 * change to a part's layout has to be made in both methods.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Warpline.Engine.Replay;

/// <summary>
/// One frame of a replay as the change from the frame before it: a set of flags saying which parts changed, then
/// only those parts. Most frames change nothing but the frame time and the pointer, which take two to six bytes.
/// The layout is in docs/replay-format.md.
/// </summary>
internal static class FrameCodec
{
    /// <summary>
    /// These bit values are stored in the data, and the parts follow the flags in ascending bit
    /// order. A new part needs its own bit, a wider KnownFlags and matching code in both Encode and
    /// Decode.
    /// </summary>
    public const int FrameTime = 1 << 0;
    /// <summary>
    /// PointerStep and PointerSet exclude each other: the first sends whole-pixel differences, the
    /// second two raw floats.
    /// </summary>
    public const int PointerStep = 1 << 1;
    public const int PointerSet = 1 << 2;
    /// <summary>
    /// Set when the reported mouse delta is not simply the difference of the two positions; without
    /// it Decode computes that difference itself.
    /// </summary>
    public const int PointerDelta = 1 << 3;
    public const int Wheel = 1 << 4;
    public const int KeyChanges = 1 << 5;
    public const int MouseButtons = 1 << 6;
    public const int Pads = 1 << 7;
    public const int Touches = 1 << 8;
    public const int Events = 1 << 9;
    public const int Text = 1 << 10;
    /// <summary>
    /// Eleven low bits, 2047, which still fits the two bytes that a variable-length number needs
    /// for up to 14 bits.
    /// </summary>
    private const int KnownFlags = (1 << 11) - 1;

    /// <summary>
    /// Decode refuses a frame that claims more events than this. Being below 128, the count takes a
    /// single byte.
    /// </summary>
    public const int MaxEventsPerFrame = 64;
    /// <summary>
    /// Largest width or height Decode accepts in a resize event; 65535 needs 16 bits and so three
    /// bytes at seven bits each.
    /// </summary>
    public const int MaxScreenSide = 65535;

    // Whole pixel positions are sent as steps while they stay well inside float's exact integers.
    private const int MaxWholePixel = 1 << 23;

    /// <summary>
    /// Bytes one frame takes at most, events aside: flags 2, frame time 4, pointer 10, delta 8, wheel 4, every key
    /// 2 + 74 × 2, mouse 1, every part of every pad 1 + 4 × 30, ten touches 1 + 10 × 13, the event count 1, 32
    /// typed characters 1 + 32 × 3: 530.
    /// </summary>
    public const int MaxFrameBytes = 544;

    /// <summary>Bytes one event takes at most.</summary>
    public const int MaxEventBytes = 1 + 3 + 3;

    /// <summary>
    /// Writes <paramref name="current"/> as its change from <paramref name="previous"/> into <paramref name="dest"/>
    /// (which holds at least <see cref="MaxFrameBytes"/> plus <see cref="MaxEventBytes"/> per event) and returns the
    /// bytes written.
    /// </summary>
    public static int Encode(Span<byte> dest, InputFrame previous, float previousFrameTime, InputFrame current, float frameTime,
        ReadOnlySpan<ReplayEvent> events)
    {
        int flags = 0;
        // Floats are compared by their bits, not with ==, so a change from 0 to −0 is recorded and
        // an unchanged NaN is not written again.
        if (!InputFrame.SameBits(frameTime, previousFrameTime)) flags |= FrameTime;
        bool moved = !InputFrame.SameBits(current.mousePosition, previous.mousePosition);
        // Old and new position must both be whole pixels on both axes, because a step is an
        // integer difference added to the old position. One fractional coordinate, such as 10.5,
        // sends the whole position as floats.
        bool stepped = moved && Whole(previous.mousePosition.X) && Whole(previous.mousePosition.Y)
            && Whole(current.mousePosition.X) && Whole(current.mousePosition.Y);
        if (moved) flags |= stepped ? PointerStep : PointerSet;
        // Decode repeats this same subtraction, so the delta costs nothing in the usual case.
        // Going from (100, 50) to (103, 48) with delta (3, −2) and nothing else changed gives
        // flags 2, then 6 and 3: three bytes.
        if (!InputFrame.SameBits(current.mouseDelta, current.mousePosition - previous.mousePosition)) flags |= PointerDelta;
        if (!InputFrame.SameBits(current.wheel, previous.wheel)) flags |= Wheel;
        int keyChanges = current.KeyChanges(previous);
        if (keyChanges > 0) flags |= KeyChanges;
        if (current.mouseDown != previous.mouseDown || current.mousePressed != previous.mousePressed) flags |= MouseButtons;
        int padMask = 0;
        for (int p = 0; p < InputFrame.Pads; p++)
        {
            // Only a pad with at least one changed part gets a mask bit, which is why Decode can
            // reject an empty mask or an empty set of parts.
            if (PadParts(previous, current, p) != 0) padMask |= 1 << p;
        }
        if (padMask != 0) flags |= Pads;
        if (!SameTouches(previous, current)) flags |= Touches;
        if (!events.IsEmpty) flags |= Events;
        if (current.textCount > 0) flags |= Text;

        int pos = 0;
        // Flags up to MouseButtons fit in one byte; pads, touches, events or text push the value
        // past 127 and cost a second one.
        WriteVarUInt(dest, ref pos, (uint)flags);
        if ((flags & FrameTime) != 0) WriteFloat(dest, ref pos, frameTime);
        if ((flags & PointerStep) != 0)
        {
            // The casts lose nothing here, since the step flag is set only when Whole accepted all
            // four coordinates.
            WriteVarInt(dest, ref pos, (int)current.mousePosition.X - (int)previous.mousePosition.X);
            WriteVarInt(dest, ref pos, (int)current.mousePosition.Y - (int)previous.mousePosition.Y);
        }
        if ((flags & PointerSet) != 0)
        {
            WriteFloat(dest, ref pos, current.mousePosition.X);
            WriteFloat(dest, ref pos, current.mousePosition.Y);
        }
        if ((flags & PointerDelta) != 0)
        {
            WriteFloat(dest, ref pos, current.mouseDelta.X);
            WriteFloat(dest, ref pos, current.mouseDelta.Y);
        }
        if ((flags & Wheel) != 0) WriteFloat(dest, ref pos, current.wheel);
        if ((flags & KeyChanges) != 0)
        {
            WriteVarUInt(dest, ref pos, (uint)keyChanges);
            for (int w = 0; w < current.keyDown.Length; w++)
            {
                // A key counts as changed when its held or its pressed bit differs.
                // InputFrame.KeyChanges counts with the same expression, so the number written
                // above matches the entries that follow; the two must stay alike.
                ulong changed = (current.keyDown[w] ^ previous.keyDown[w]) | (current.keyPressed[w] ^ previous.keyPressed[w]);
                while (changed != 0)
                {
                    int bit = BitOperations.TrailingZeroCount(changed);
                    // Clears the lowest set bit, so the loop visits each changed key once, in
                    // ascending index order.
                    changed &= changed - 1;
                    int index = w * 64 + bit;
                    // Holds the key's new state, not a toggle: bit 0 held, bit 1 pressed. A key
                    // that goes down, stays held and is released is written three times, as 3, 1
                    // and 0, because the pressed bit has to be cleared too.
                    uint state = (uint)((current.keyDown[w] >> bit) & 1) | (uint)(((current.keyPressed[w] >> bit) & 1) << 1);
                    // Index 70 held and pressed gives 70 × 4 + 3 = 283, two bytes; indices up to
                    // 31 fit in one.
                    WriteVarUInt(dest, ref pos, ((uint)index << 2) | state);
                }
            }
        }
        // Held buttons take bits 0 to 2 and pressed ones bits 3 to 5, so the byte stays below 64.
        if ((flags & MouseButtons) != 0) dest[pos++] = (byte)(current.mouseDown | (current.mousePressed << 3));
        if ((flags & Pads) != 0)
        {
            dest[pos++] = (byte)padMask;
            for (int p = 0; p < InputFrame.Pads; p++)
            {
                if ((padMask & (1 << p)) == 0) continue;
                int parts = PadParts(previous, current, p);
                WriteVarUInt(dest, ref pos, (uint)parts);
                for (int a = 0; a < InputFrame.Axes; a++)
                {
                    if ((parts & (2 << a)) != 0) WriteFloat(dest, ref pos, current.axes[p * InputFrame.Axes + a]);
                }
                if ((parts & (1 << 7)) != 0) WriteUInt16(dest, ref pos, current.padDown[p]);
                if ((parts & (1 << 8)) != 0) WriteUInt16(dest, ref pos, current.padPressed[p]);
            }
        }
        if ((flags & Touches) != 0)
        {
            // Touches are not sent as differences: any change rewrites the whole list. A count of
            // 0 is valid and says that the last touches were lifted.
            WriteVarUInt(dest, ref pos, (uint)current.touchCount);
            for (int t = 0; t < current.touchCount; t++)
            {
                WriteVarInt(dest, ref pos, current.touchIds[t]);
                WriteFloat(dest, ref pos, current.touchPositions[t].X);
                WriteFloat(dest, ref pos, current.touchPositions[t].Y);
            }
        }
        if ((flags & Events) != 0)
        {
            WriteVarUInt(dest, ref pos, (uint)events.Length);
            foreach (ReplayEvent e in events)
            {
                // Only a resize carries data after its kind byte; Decode relies on this to find
                // the next event.
                dest[pos++] = (byte)e.kind;
                if (e.kind == ReplayEventKind.Resize)
                {
                    WriteVarUInt(dest, ref pos, (uint)e.width);
                    WriteVarUInt(dest, ref pos, (uint)e.height);
                }
            }
        }
        // Typed text is this frame's alone (it is never carried to the next), so it is written whenever there is some.
        if ((flags & Text) != 0)
        {
            WriteVarUInt(dest, ref pos, (uint)current.textCount);
            for (int i = 0; i < current.textCount; i++) WriteVarUInt(dest, ref pos, (uint)current.text[i]);
        }
        return pos;
    }

    /// <summary>
    /// Reads one frame from <paramref name="src"/> at <paramref name="pos"/>, turning <paramref name="frame"/> from
    /// the previous frame into this one and <paramref name="frameTime"/> into this frame's; this frame's events go
    /// into <paramref name="events"/> and their number is returned. Anything that could not have been written
    /// throws <see cref="ReplayFormatException"/>.
    /// </summary>
    public static int Decode(ReadOnlySpan<byte> src, ref int pos, InputFrame frame, ref float frameTime, Span<ReplayEvent> events)
    {
        // The frame still holds the previous frame's values here, and parts without a flag keep
        // them. If a later check throws, the frame and the position are left partly advanced, so
        // the frame is no longer a valid base for decoding further.
        uint flags = ReadVarUInt(src, ref pos);
        // The length of an unknown part cannot be known, so nothing after it could be read
        // correctly.
        if ((flags & ~(uint)KnownFlags) != 0) throw new ReplayFormatException("replay frame has unknown parts");
        if ((flags & PointerStep) != 0 && (flags & PointerSet) != 0) throw new ReplayFormatException("replay frame moves the pointer twice");
        if ((flags & FrameTime) != 0) frameTime = ReadFloat(src, ref pos);
        // Kept because the position is overwritten next, while the delta below still needs the old
        // one.
        Vec2 oldPosition = frame.mousePosition;
        if ((flags & PointerStep) != 0)
        {
            if (!Whole(oldPosition.X) || !Whole(oldPosition.Y)) throw new ReplayFormatException("replay frame steps a pointer that is not on whole pixels");
            // C# evaluates arguments from left to right, so X is read before Y, as Encode wrote
            // them.
            frame.mousePosition = new Vec2(Step(oldPosition.X, ReadVarInt(src, ref pos)), Step(oldPosition.Y, ReadVarInt(src, ref pos)));
        }
        if ((flags & PointerSet) != 0) frame.mousePosition = new Vec2(ReadFloat(src, ref pos), ReadFloat(src, ref pos));
        // The delta is set anew in every frame and never carried over: a pointer that rests at a
        // finite position gets a zero delta unless one was written.
        frame.mouseDelta = (flags & PointerDelta) != 0
            ? new Vec2(ReadFloat(src, ref pos), ReadFloat(src, ref pos))
            : frame.mousePosition - oldPosition;
        if ((flags & Wheel) != 0) frame.wheel = ReadFloat(src, ref pos);
        if ((flags & KeyChanges) != 0)
        {
            uint n = ReadVarUInt(src, ref pos);
            // Encode sets the flag only when some key changed, so a count of 0 is refused as well
            // as one above the number of keys.
            if (n == 0 || n > InputFrame.Keys.Length) throw new ReplayFormatException("replay frame changes an impossible number of keys");
            for (uint i = 0; i < n; i++)
            {
                uint v = ReadVarUInt(src, ref pos);
                uint index = v >> 2;
                if (index >= InputFrame.Keys.Length) throw new ReplayFormatException("replay frame names an unknown key");
                // The low six bits of the index pick the bit and the rest pick the word: index 70
                // is bit 6 of word 1.
                ulong bit = 1UL << (int)(index & 63);
                int w = (int)(index >> 6);
                frame.keyDown[w] = (v & 1) != 0 ? frame.keyDown[w] | bit : frame.keyDown[w] & ~bit;
                frame.keyPressed[w] = (v & 2) != 0 ? frame.keyPressed[w] | bit : frame.keyPressed[w] & ~bit;
            }
        }
        if ((flags & MouseButtons) != 0)
        {
            byte b = ReadByte(src, ref pos);
            if (b >= 1 << 6) throw new ReplayFormatException("replay frame names an unknown mouse button");
            frame.mouseDown = (byte)(b & 7);
            frame.mousePressed = (byte)(b >> 3);
        }
        if ((flags & Pads) != 0)
        {
            byte mask = ReadByte(src, ref pos);
            if (mask == 0 || mask >= 1 << InputFrame.Pads) throw new ReplayFormatException("replay frame names an unknown gamepad");
            for (int p = 0; p < InputFrame.Pads; p++)
            {
                if ((mask & (1 << p)) == 0) continue;
                uint parts = ReadVarUInt(src, ref pos);
                if (parts == 0 || parts >= 1 << 9) throw new ReplayFormatException("replay frame changes an unknown part of a gamepad");
                // The flag alone says that availability changed, so the bit is flipped and no
                // value is read.
                if ((parts & 1) != 0) frame.padAvailable ^= (byte)(1 << p);
                for (int a = 0; a < InputFrame.Axes; a++)
                {
                    if ((parts & (2u << a)) != 0) frame.axes[p * InputFrame.Axes + a] = ReadFloat(src, ref pos);
                }
                if ((parts & (1 << 7)) != 0) frame.padDown[p] = PadButtons(ReadUInt16(src, ref pos));
                if ((parts & (1 << 8)) != 0) frame.padPressed[p] = PadButtons(ReadUInt16(src, ref pos));
            }
        }
        if ((flags & Touches) != 0)
        {
            uint n = ReadVarUInt(src, ref pos);
            // Checked before the loop, since the touch arrays hold only MaxTouches entries.
            if (n > InputFrame.MaxTouches) throw new ReplayFormatException("replay frame has too many touches");
            frame.touchCount = (int)n;
            for (int t = 0; t < n; t++)
            {
                frame.touchIds[t] = ReadVarInt(src, ref pos);
                frame.touchPositions[t] = new Vec2(ReadFloat(src, ref pos), ReadFloat(src, ref pos));
            }
        }
        int eventCount = 0;
        if ((flags & Events) != 0)
        {
            uint n = ReadVarUInt(src, ref pos);
            // The count must also fit the caller's span, which may be shorter than
            // MaxEventsPerFrame.
            if (n == 0 || n > MaxEventsPerFrame || n > events.Length) throw new ReplayFormatException("replay frame has too many events");
            for (int i = 0; i < n; i++)
            {
                var kind = (ReplayEventKind)ReadByte(src, ref pos);
                if (kind == ReplayEventKind.Resize)
                {
                    uint w = ReadVarUInt(src, ref pos), h = ReadVarUInt(src, ref pos);
                    if (w > MaxScreenSide || h > MaxScreenSide) throw new ReplayFormatException("replay frame resizes the screen beyond its bounds");
                    events[i] = ReplayEvent.Resize((int)w, (int)h);
                }
                else if (kind is ReplayEventKind.FocusLost or ReplayEventKind.FocusGained or ReplayEventKind.Paused or ReplayEventKind.Resumed)
                {
                    events[i] = new ReplayEvent(kind);
                }
                else throw new ReplayFormatException("replay frame has an unknown event");
            }
            eventCount = (int)n;
        }
        // Cleared whether or not text follows, or the previous frame's characters would be typed
        // again.
        frame.textCount = 0;
        if ((flags & Text) != 0)
        {
            uint n = ReadVarUInt(src, ref pos);
            if (n == 0 || n > InputFrame.MaxText) throw new ReplayFormatException("replay frame has too much typed text");
            for (int i = 0; i < n; i++)
            {
                uint c = ReadVarUInt(src, ref pos);
                // The highest Unicode code point, and the same upper limit that InputFrame.Capture
                // clamps to.
                if (c > 0x10FFFF) throw new ReplayFormatException("replay frame types a character that does not exist");
                frame.text[i] = (int)c;
            }
            frame.textCount = (int)n;
        }
        return eventCount;
    }

    // The parts of pad p that changed: bit 0 availability, bits 1..6 the axes, bit 7 held buttons, bit 8 pressed ones.
    private static int PadParts(InputFrame previous, InputFrame current, int p)
    {
        int parts = ((previous.padAvailable ^ current.padAvailable) >> p) & 1;
        for (int a = 0; a < InputFrame.Axes; a++)
        {
            int i = p * InputFrame.Axes + a;
            // Shifting 2 puts axis 0 at bit 1 and axis 5 at bit 6, leaving bit 0 for availability
            // and bit 7 for the held buttons.
            if (!InputFrame.SameBits(previous.axes[i], current.axes[i])) parts |= 2 << a;
        }
        if (previous.padDown[p] != current.padDown[p]) parts |= 1 << 7;
        if (previous.padPressed[p] != current.padPressed[p]) parts |= 1 << 8;
        return parts;
    }

    /// <summary>
    /// Compares slot by slot, so the same touches in another order count as a change, and slots
    /// past the count are ignored.
    /// </summary>
    private static bool SameTouches(InputFrame a, InputFrame b)
    {
        if (a.touchCount != b.touchCount) return false;
        for (int t = 0; t < a.touchCount; t++)
        {
            if (a.touchIds[t] != b.touchIds[t] || !InputFrame.SameBits(a.touchPositions[t], b.touchPositions[t])) return false;
        }
        return true;
    }

    /// <summary>
    /// Accepts only the low 14 bits, one for each button an InputFrame keeps.
    /// </summary>
    private static ushort PadButtons(ushort bits)
        => bits < 1 << InputFrame.PadButtons ? bits : throw new ReplayFormatException("replay frame names an unknown gamepad button");

    // A whole number of pixels that converts to int and back without change (so not −0, not a fraction).
    private static bool Whole(float f)
        => f >= -MaxWholePixel && f <= MaxWholePixel && BitConverter.SingleToUInt32Bits((float)(int)f) == BitConverter.SingleToUInt32Bits(f);

    private static float Step(float from, int by)
    {
        // Added as long because a step read from the data can be near the int limit and would
        // overflow. The bound keeps the result exact as a float and on whole pixels, so the next
        // frame can step from it.
        long to = (long)(int)from + by;
        if (to < -MaxWholePixel || to > MaxWholePixel) throw new ReplayFormatException("replay frame steps the pointer out of bounds");
        return to;
    }

    /// <summary>
    /// Seven bits per byte, lowest first, with the high bit set while more follow: 300 becomes AC
    /// 02 in hexadecimal. A value takes one to five bytes.
    /// </summary>
    private static void WriteVarUInt(Span<byte> dest, ref int pos, uint v)
    {
        while (v >= 0x80)
        {
            dest[pos++] = (byte)(v | 0x80);
            v >>= 7;
        }
        dest[pos++] = (byte)v;
    }

    /// <summary>
    /// Interleaves the signs so that small steps either way stay short: 0, −1, 1, −2 become 0, 1,
    /// 2, 3. Without it a negative number would always take five bytes.
    /// </summary>
    private static void WriteVarInt(Span<byte> dest, ref int pos, int v) => WriteVarUInt(dest, ref pos, (uint)((v << 1) ^ (v >> 31)));

    private static void WriteFloat(Span<byte> dest, ref int pos, float f)
    {
        BinaryPrimitives.WriteSingleLittleEndian(dest[pos..], f);
        pos += 4;
    }

    private static void WriteUInt16(Span<byte> dest, ref int pos, ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(dest[pos..], v);
        pos += 2;
    }

    private static byte ReadByte(ReadOnlySpan<byte> src, ref int pos)
    {
        if (pos >= src.Length) throw Truncated();
        return src[pos++];
    }

    private static uint ReadVarUInt(ReadOnlySpan<byte> src, ref int pos)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte(src, ref pos);
            // Four bytes have supplied 28 bits, so the fifth may add only four more. The test also
            // catches a fifth byte that asks for a sixth.
            if (shift == 28 && b > 0x0F) throw new ReplayFormatException("replay frame has a number too large");
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayFormatException("replay frame has a number too large");
    }

    private static int ReadVarInt(ReadOnlySpan<byte> src, ref int pos)
    {
        uint z = ReadVarUInt(src, ref pos);
        // Undoes WriteVarInt: the lowest bit is the sign, so 3 gives 1 ^ −1 = −2 and 6 gives 3 ^ 0
        // = 3.
        return (int)(z >> 1) ^ -(int)(z & 1);
    }

    private static float ReadFloat(ReadOnlySpan<byte> src, ref int pos)
    {
        // Tested before slicing, so data that ends early is reported as a ReplayFormatException
        // and not as a range error from the span.
        if (src.Length - pos < 4) throw Truncated();
        float f = BinaryPrimitives.ReadSingleLittleEndian(src[pos..]);
        pos += 4;
        return f;
    }

    private static ushort ReadUInt16(ReadOnlySpan<byte> src, ref int pos)
    {
        if (src.Length - pos < 2) throw Truncated();
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(src[pos..]);
        pos += 2;
        return v;
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the reading method
    /// ends there.
    /// </summary>
    private static ReplayFormatException Truncated() => new("replay frame data ends inside a frame");
}
