using System.Buffers.Binary;
using System.Text;

namespace Kestrova.Platform;

/// <summary>Walks the input stream frame by frame. Each frame is the ops that came in before it (and its time step),
/// then, after an InFrame mark, those that came in while it ran.</summary>
public struct ReplayReader(byte[] events)
{
    int pos;

    public readonly bool atEnd => pos == events.Length;

    /// <summary>The next frame's spans: [preStart, preEnd) before it runs, [inStart, inEnd) during it.</summary>
    public bool NextFrame(out int preStart, out int preEnd, out (int start, int end) during)
    {
        preStart = pos;
        preEnd = -1;
        during = default;
        while (pos < events.Length)
        {
            int at = pos;
            var op = (ReplayOp)events[pos++];
            if (op == ReplayOp.EndFrame)
            {
                if (preEnd < 0) { preEnd = at; during = (at, at); }
                else during = (during.start, at);
                return true;
            }
            if (op == ReplayOp.InFrame)
            {
                if (preEnd >= 0) throw new FormatException("two in-frame marks in one frame");
                preEnd = at;
                during = (pos, pos);
                continue;
            }
            pos += Size(op, at + 1);
            if (pos > events.Length) throw new FormatException("an op runs past the end");
        }
        pos = preStart;
        return false;
    }

    // bytes after the opcode
    readonly int Size(ReplayOp op, int at) => op switch
    {
        ReplayOp.Dt or ReplayOp.Axis => 4,
        ReplayOp.KeyDown or ReplayOp.KeyUp or ReplayOp.DtStep => 1,
        ReplayOp.DtTicks or ReplayOp.PointerStep => 2,
        ReplayOp.AxisOff or ReplayOp.Suspend or ReplayOp.Resume or ReplayOp.OverlayOpen or ReplayOp.OverlayClosed
            or ReplayOp.SignedIn or ReplayOp.SignedOut => 0,
        ReplayOp.Pointer => 8,
        ReplayOp.Screen => 8,
        ReplayOp.Text or ReplayOp.WidgetPress or ReplayOp.WidgetRelease => 2 + Length(at),
        ReplayOp.JoystickDrag => 2 + Length(at) + 8,
        _ => throw new FormatException($"unknown op {(byte)op}"),
    };

    readonly int Length(int at) => at + 2 <= events.Length ? BinaryPrimitives.ReadUInt16LittleEndian(events.AsSpan(at)) : throw new FormatException("cut short");

    // ───── reading one op's arguments (the player) ─────

    public static float Float(byte[] e, int at) => BinaryPrimitives.ReadSingleLittleEndian(e.AsSpan(at));
    public static ushort UShort(byte[] e, int at) => BinaryPrimitives.ReadUInt16LittleEndian(e.AsSpan(at));
    public static int Int(byte[] e, int at) => BinaryPrimitives.ReadInt32LittleEndian(e.AsSpan(at));
    public static string String(byte[] e, int at, out int next)
    {
        int n = BinaryPrimitives.ReadUInt16LittleEndian(e.AsSpan(at));
        next = at + 2 + n;
        return Encoding.UTF8.GetString(e, at + 2, n);
    }
}
