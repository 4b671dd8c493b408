/*
 * Turns 8-bit or 16-bit PCM WAV data into an AudioClip holding float samples. TryLoadWav checks
 * that the file exists and is within the size limit, reads it whole and hands the bytes to
 * TryParseWav, which also works alone on bytes already in memory. The parser first walks the
 * chunks to collect the format and the sample data, then validates the format, and only then
 * converts. Both methods report bad input by returning false with a reason.
 */
using System.Buffers.Binary;

namespace Handful.Platform.Audio;

public sealed partial class AudioClip
{
    /// <summary>Largest WAV file read; bigger ones are refused instead of filling memory.</summary>
    public const int MaxWavBytes = 64 * 1024 * 1024;

    /// <summary>Reads a 16-bit (or 8-bit) PCM WAV file; false with a reason when it is not one.</summary>
    public static bool TryLoadWav(string path, out AudioClip? clip, out string error)
    {
        clip = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"sound file '{path}' not found"; return false; }
            if (info.Length > MaxWavBytes) { error = $"sound file '{path}' is larger than {MaxWavBytes / (1024 * 1024)} MB"; return false; }
            var bytes = File.ReadAllBytes(path);
            // The parser's reason doesn't know the file, so the path is put in front of it here.
            if (!TryParseWav(bytes, Path.GetFileNameWithoutExtension(path), out clip, out error)) { error = $"'{path}': {error}"; return false; }
            return true;
        }
        catch (IOException ex) { error = $"sound file '{path}' could not be read: {ex.Message}"; return false; }
        catch (UnauthorizedAccessException ex) { error = $"sound file '{path}' could not be read: {ex.Message}"; return false; }
    }

    /// <summary>Parses WAV bytes; every length is checked against the data before it is used.</summary>
    public static bool TryParseWav(ReadOnlySpan<byte> b, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        // The length test comes first so that the slices after it stay in range; the overall size
        // in bytes 4 to 7 is ignored.
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) { error = "not a RIFF/WAVE file"; return false; }
        int pos = 12;
        int channels = 0, rate = 0, bits = 0, format = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFmt = false, haveData = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            pos += 8;
            // Once clamped, the size also fits an int, which the casts below rely on.
            if (size > (uint)(b.Length - pos)) size = (uint)(b.Length - pos); // a truncated last chunk keeps what is there
            var body = b.Slice(pos, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) { error = "format chunk too short"; return false; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                // A rate above int.MaxValue turns negative here and is refused by the range check
                // below.
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Only a slice is kept, and a later data chunk replaces an earlier one. Conversion
                // waits until the walk ends, so the format chunk may also come second.
                data = body;
                haveData = true;
            }
            // Chunks are padded to an even length: a size of 5 advances 6 bytes. This may step one
            // past the end, which ends the loop.
            pos += (int)size + ((int)size & 1);
        }
        if (!haveFmt) { error = "no format chunk"; return false; }
        if (!haveData) { error = "no data chunk"; return false; }
        if (format != 1) { error = $"format {format} is not PCM"; return false; }
        if (channels is < 1 or > 2) { error = $"{channels} channels (1 or 2 supported)"; return false; }
        if (rate is < 1000 or > 192000) { error = $"sample rate {rate} outside 1000..192000"; return false; }
        if (bits != 16 && bits != 8) { error = $"{bits}-bit samples (8 or 16 supported)"; return false; }
        int bytesPerSample = bits / 8;
        // Drops an incomplete last frame: 7 bytes of 16-bit stereo hold 3 whole samples, of which
        // 2 are kept.
        int count = data.Length / bytesPerSample / channels * channels;
        var samples = new float[count];
        // 16-bit samples are signed, while 8-bit ones are unsigned around 128, so byte 0 gives -1
        // and 128 gives 0.
        for (int i = 0; i < count; i++)
            samples[i] = bits == 16
                ? BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2)) / 32768f
                : (data[i] - 128) / 128f;
        clip = new AudioClip(name, samples, channels, rate);
        error = "";
        return true;
    }
}
