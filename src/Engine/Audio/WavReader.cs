/*
 * Walks the chunks of a seekable stream in order: the format chunk sets channels, rate and bits,
 * which the data chunk then needs to decode its frames. The first data chunk ends the read, and
 * other chunks are skipped. Malformed or unsupported input throws InvalidDataException.
 */
namespace Bulwark.Engine;

/// <summary>Reads uncompressed PCM WAV (8 or 16 bits, mono or stereo) into 16-bit mono samples.</summary>
public static class WavReader
{
    private const int MaxBytes = 64 << 20;

    public static (short[] samples, int sampleRate) Read(Stream stream)
    {
        // The caller keeps ownership of the stream, which stays open after the read.
        using var r = new BinaryReader(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        if (Tag(r) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (Tag(r) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int channels = 0, rate = 0, bits = 0;
        while (stream.Position + 8 <= stream.Length)
        {
            var id = Tag(r);
            int size = r.ReadInt32();
            // Checked before any allocation or seek, so a corrupt size can neither reserve huge
            // memory nor move backwards.
            if (size < 0 || size > MaxBytes || stream.Position + size > stream.Length) throw new InvalidDataException($"bad chunk size for '{id}'");
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("short fmt chunk");
                int format = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                stream.Position += size - 16;
                if (format != 1) throw new InvalidDataException($"only PCM WAV is supported (format {format})");
                if (channels is < 1 or > 2 || bits is not (8 or 16) || rate <= 0) throw new InvalidDataException($"unsupported WAV: {channels} channels, {bits} bits, {rate} Hz");
            }
            else if (id == "data")
            {
                // Zero channels means no format chunk came yet; the frame size below would be 0
                // and divide by zero.
                if (channels == 0) throw new InvalidDataException("data before fmt");
                var bytes = r.ReadBytes(size);
                int frameBytes = channels * bits / 8;
                // Integer division drops a trailing partial frame.
                int frames = bytes.Length / frameBytes;
                var samples = new short[frames];
                for (int i = 0; i < frames; i++)
                {
                    int sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        int at = i * frameBytes + c * bits / 8;
                        // 16-bit samples are signed little-endian; 8-bit ones are unsigned around
                        // 128, so 0 becomes -32768 and 255 becomes 32512.
                        sum += bits == 16 ? (short)(bytes[at] | bytes[at + 1] << 8) : (bytes[at] - 128) << 8;
                    }
                    samples[i] = (short)(sum / channels);
                }
                return (samples, rate);
            }
            else
            {
                // Chunks are padded to even length: size 5 skips 6 bytes.
                stream.Position += size + (size & 1);
            }
        }
        throw new InvalidDataException("no data chunk");
    }

    private static string Tag(BinaryReader r) => new(r.ReadChars(4));
}
