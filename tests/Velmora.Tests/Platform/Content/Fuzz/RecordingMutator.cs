using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Hosting;

namespace Velmora.Tests.Platform.Content.Fuzz;

internal enum RecordingMutation
{
    /// <summary>A frame's number set to the one before it, as if the frame were written twice.</summary>
    FrameRepeated,

    /// <summary>A frame's line gone.</summary>
    FrameMissing,

    /// <summary>Two neighbouring lines swapped.</summary>
    FramesSwapped,

    /// <summary>A digit of a frame number dropped or changed (231 to 31).</summary>
    FrameDigit,

    Truncated,
    FlippedBytes,
}

/// <summary>
/// Recordings made by the recorder from seeded devices, then damaged the ways a disk, a copy or a hand does. A
/// frame-number mutant must be refused with a line at that frame's number; the others replay or are refused.
/// </summary>
internal static class RecordingMutator
{
    public static readonly RecordingMutation[] Kinds = Enum.GetValues<RecordingMutation>();

    public static bool BreaksFrameNumbers(RecordingMutation kind) => kind <= RecordingMutation.FrameDigit;

    /// <summary>Mutant <paramref name="index"/> of <paramref name="seed"/>, written to <paramref name="path"/>; what was done, for a failure's line.</summary>
    public static (RecordingMutation Kind, string What) Write(int seed, int index, string path)
    {
        var r = new Random(unchecked((seed * 1_000_003) ^ (index * 7919) ^ 5));
        int frames = r.Next(3, 200);
        Record(r, path, frames);
        List<byte[]> lines = Lines(File.ReadAllBytes(path));
        var kind = (RecordingMutation)r.Next(Kinds.Length);

        // Line 0 is "[", line 1 the header, line k + 1 frame k. The last line gone is a shorter recording, no fault.
        int frame = r.Next(2, kind == RecordingMutation.FrameMissing ? frames : frames + 1);
        int line = frame + 1;
        string what;
        switch (kind)
        {
            case RecordingMutation.FrameRepeated:
                lines[line] = Renumber(lines[line], frame, frame - 1);
                what = $"frame {frame} numbered {frame - 1}";
                break;
            case RecordingMutation.FrameMissing:
                lines.RemoveAt(line);
                what = $"frame {frame} removed";
                break;
            case RecordingMutation.FramesSwapped:
                (lines[line - 1], lines[line]) = (lines[line], lines[line - 1]);
                what = $"frames {frame - 1} and {frame} swapped";
                break;
            case RecordingMutation.FrameDigit:
                string digits = frame.ToString(CultureInfo.InvariantCulture);
                int at = r.Next(digits.Length);
                string changed = r.Next(2) == 0 && digits.Length > 1
                    ? digits.Remove(at, 1)
                    : digits[..at] + (char)('0' + ((digits[at] - '0' + r.Next(1, 10)) % 10)) + digits[(at + 1)..];
                lines[line] = Renumber(lines[line], frame, int.Parse(changed, CultureInfo.InvariantCulture));
                what = $"frame {frame} numbered {changed}";
                break;
            default:
                byte[] all = Join(lines);
                (byte[] bytes, what) = kind == RecordingMutation.Truncated ? Truncate(r, all) : Flip(r, all);
                File.WriteAllBytes(path, bytes);
                return (kind, what);
        }

        File.WriteAllBytes(path, Join(lines));
        return (kind, what);
    }

    /// <summary>A session of random devices through the recorder itself, so the layout is the writer's.</summary>
    private static void Record(Random r, string path, int frames)
    {
        var made = new List<Action<InputFrame>>();
        for (int i = 0; i < frames; i++)
        {
            float x = (float)(r.NextDouble() * 1280);
            float y = (float)(r.NextDouble() * 720);
            var phase = (TouchPhase)r.Next(5);
            bool key = r.Next(3) == 0;
            float axis = (float)((r.NextDouble() * 2) - 1);
            made.Add(f =>
            {
                f.Touches.Add(new Touch(0, new Vector2(x, y), phase));
                f.KeysDown[(int)Key.W] = key;
                f.Axes["Horizontal"] = axis;
            });
        }

        var header = new ScriptRecording { Seed = 1, Scene = "scenes/Level01.scene.json", Screen = new ScriptScreen { Width = 1280, Height = 720 } };
        using var recorder = new InputRecorder(path, new FramesByHand(made), header);
        for (int i = 0; i < frames; i++)
        {
            recorder.FrameTime = (float)(r.NextDouble() * 0.05);
            recorder.Poll(new InputFrame());
        }
    }

    private static byte[] Renumber(byte[] line, int from, int to) => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(line)
        .Replace($"{{\"frame\":{from},", $"{{\"frame\":{to},", StringComparison.Ordinal));

    private static List<byte[]> Lines(byte[] bytes)
    {
        var lines = new List<byte[]>();
        for (int start = 0; start <= bytes.Length;)
        {
            int end = Array.IndexOf(bytes, (byte)'\n', start);
            end = end < 0 ? bytes.Length : end;
            lines.Add(bytes[start..end]);
            start = end + 1;
        }

        return lines;
    }

    private static byte[] Join(List<byte[]> lines) => [.. lines.SelectMany((l, i) => i == 0 ? l : [(byte)'\n', .. l])];

    private static (byte[], string) Truncate(Random r, byte[] bytes)
    {
        int cut = r.Next(1, bytes.Length);
        return (bytes[..cut], $"cut to {cut} of {bytes.Length} bytes");
    }

    private static (byte[], string) Flip(Random r, byte[] bytes)
    {
        byte[] copy = [.. bytes];
        int position = r.Next(copy.Length);
        int mask = 1 << r.Next(8);
        copy[position] ^= (byte)mask;
        return (copy, string.Create(CultureInfo.InvariantCulture, $"flipped byte {position}^0x{mask:x2}"));
    }
}
