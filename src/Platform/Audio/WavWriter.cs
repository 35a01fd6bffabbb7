namespace Velmora.Platform.Audio;

/// <summary>
/// Writes the mix to a 48 kHz 16-bit stereo WAV as it is made. The file is written beside its target under a
/// temporary name and renamed over it when finished, so a run that fails leaves no half file.
/// </summary>
public sealed class WavWriter : IAudioSink, IDisposable
{
    private const int HeaderBytes = 44;
    private readonly string _target;
    private readonly string _temp;
    private readonly FileStream _stream;
    private readonly byte[] _bytes = new byte[8192];
    private long _dataBytes;
    private bool _done;

    public WavWriter(string target)
    {
        _target = Path.GetFullPath(target);
        string folder = Path.GetDirectoryName(_target)!;
        Directory.CreateDirectory(folder);
        _temp = Path.Combine(folder, "." + Path.GetFileName(_target) + ".tmp");
        _stream = new FileStream(_temp, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        _stream.Write(new byte[HeaderBytes]);
    }

    public void Write(ReadOnlySpan<short> interleavedStereo)
    {
        while (interleavedStereo.Length > 0)
        {
            int n = Math.Min(interleavedStereo.Length, _bytes.Length / 2);
            for (int i = 0; i < n; i++)
            {
                short s = interleavedStereo[i];
                _bytes[i * 2] = (byte)s;
                _bytes[(i * 2) + 1] = (byte)(s >> 8);
            }

            _stream.Write(_bytes, 0, n * 2);
            _dataBytes += n * 2;
            interleavedStereo = interleavedStereo[n..];
        }
    }

    /// <summary>Fills in the header and puts the file in place.</summary>
    public void Finish()
    {
        if (_done)
        {
            return;
        }

        _done = true;
        Span<byte> h = stackalloc byte[HeaderBytes];
        WriteHeader(h, _dataBytes);
        _stream.Position = 0;
        _stream.Write(h);
        _stream.Flush(flushToDisk: true);
        _stream.Dispose();
        File.Move(_temp, _target, overwrite: true);
    }

    /// <summary>The canonical 44-byte header of 48 kHz 16-bit stereo PCM.</summary>
    public static void WriteHeader(Span<byte> h, long dataBytes)
    {
        const int Channels = 2;
        const int Bits = 16;
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + 36);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(h[22..], Channels);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioMixer.SampleRate);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioMixer.SampleRate * Channels * Bits / 8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(h[32..], Channels * Bits / 8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(h[34..], Bits);
        "data"u8.CopyTo(h[36..]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
    }

    /// <summary>An unfinished file is thrown away.</summary>
    public void Dispose()
    {
        if (_done)
        {
            return;
        }

        _done = true;
        _stream.Dispose();
        try
        {
            File.Delete(_temp);
        }
        catch (IOException)
        {
        }
    }
}
