using System.Buffers.Binary;
using System.Text;

namespace Vm.Engine;

/// <summary>
/// A sound loaded from a RIFF/WAVE file holding PCM (8, 16, 24 or 32-bit integer, or 32-bit float) samples.
/// The file bytes are kept as they are for the backend to decode; <see cref="length"/> is in seconds.
/// </summary>
public sealed class SoundClip : IAsset
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    SoundClip(string name, int channels, int sampleRate, int bitsPerSample, int frameCount, byte[] fileData)
    {
        this.name = name;
        this.channels = channels;
        this.sampleRate = sampleRate;
        this.bitsPerSample = bitsPerSample;
        this.frameCount = frameCount;
        this.fileData = fileData;
    }

    public string name { get; }

    /// <summary>Content path it was loaded from; "" for a clip made in code.</summary>
    public string AssetPath { get; internal set; } = "";
    public int channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int sampleRate { get; }
    public int bitsPerSample { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int frameCount { get; }
    /// <summary>Duration in seconds.</summary>
    public float length => (float)frameCount / sampleRate;
    /// <summary>The whole WAV file, for a backend that decodes it itself.</summary>
    public byte[] fileData { get; }

    /// <summary>Parses a WAV file; throws <see cref="FormatException"/> saying what is wrong with it.</summary>
    public static SoundClip FromWav(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12 || Tag(data, 0) != "RIFF" || Tag(data, 8) != "WAVE") throw new FormatException("not a WAV file (expected a RIFF header of type WAVE)");
        int pos = 12;
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        while (pos + 8 <= data.Length)
        {
            string id = Tag(data, pos);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4));
            int body = pos + 8;
            if (id == "data")
            {
                if (!haveFormat) throw new FormatException("the data chunk comes before the fmt chunk");
                // Some writers leave the size open (0 or too large) when they stream; take what is there.
                long available = data.Length - body;
                if (size == 0 || size > available) size = available;
                int frames = (int)(size / blockAlign);
                return new SoundClip(name, channels, rate, bits, frames, data);
            }
            if (body + size > data.Length) throw new FormatException($"chunk '{id}' runs past the end of the file");
            if (id == "fmt ")
            {
                if (size < 16) throw new FormatException("the fmt chunk is too short");
                var f = data.AsSpan(body);
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                if (format == FormatFloat ? bits != 32 : format != FormatPcm || bits is not (8 or 16 or 24 or 32))
                    throw new FormatException($"unsupported sample format {format} with {bits} bits (expected PCM 8/16/24/32-bit or 32-bit float)");
                if (channels < 1) throw new FormatException("no channels");
                if (rate < 1) throw new FormatException("sample rate must be positive");
                if (blockAlign != channels * bits / 8) throw new FormatException($"block align {blockAlign} does not match {channels} channels of {bits} bits");
                haveFormat = true;
            }
            pos = body + (int)size + (int)(size & 1);
        }
        throw new FormatException(haveFormat ? "no data chunk" : "no fmt chunk");
    }

    static string Tag(byte[] d, int at) => at + 4 <= d.Length ? Encoding.ASCII.GetString(d, at, 4) : "";

    public override string ToString() => $"SoundClip({name}, {length:0.###} s)";
}
