namespace Tapway.TestSupport;

/// <summary>Song files as a player brings them, written as 16-bit mono wav: clicks on a steady beat, noise, silence.</summary>
internal static class SongWavs
{
    public const int Rate = 11025;

    /// <summary>A click every beat from half a second in, for the given length.</summary>
    public static float[] Clicks(double bpm, double seconds)
    {
        var s = new float[(int)(seconds * Rate)];
        for (var t = 0.5; t < seconds; t += 60 / bpm)
        {
            var at = (int)(t * Rate);
            for (var k = 0; k < Rate / 30 && at + k < s.Length; k++)
                s[at + k] += 0.8f * MathF.Exp(-k / (0.005f * Rate)) * MathF.Sin(2 * MathF.PI * 1000 * k / Rate);
        }
        return s;
    }

    public static float[] Noise(double seconds, int seed = 7)
    {
        var r = new Random(seed);
        var s = new float[(int)(seconds * Rate)];
        for (var i = 0; i < s.Length; i++) s[i] = (float)(r.NextDouble() - 0.5);
        return s;
    }

    public static float[] Silence(double seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Writes the samples as a wav; a title or artist goes into its RIFF INFO tags, as players' files carry them.</summary>
    public static string Write(string path, float[] samples, string? title = null, string? artist = null)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(samples[i] * 32767, -32767, 32767);
        WritePcm(path, pcm, Rate, Tags(title, artist));
        return path;
    }

    /// <summary>Writes 16-bit mono samples at the given rate as a wav, with the tags' LIST chunk (if any) before the data.</summary>
    public static void WritePcm(string path, short[] pcm, int rate, byte[]? tags = null)
    {
        tags ??= [];
        using var f = new BinaryWriter(File.Create(path));
        f.Write("RIFF"u8);
        f.Write(36 + tags.Length + pcm.Length * 2);
        f.Write("WAVEfmt "u8);
        f.Write(16);
        f.Write((short)1);
        f.Write((short)1);
        f.Write(rate);
        f.Write(rate * 2);
        f.Write((short)2);
        f.Write((short)16);
        f.Write(tags);
        f.Write("data"u8);
        f.Write(pcm.Length * 2);
        foreach (var x in pcm) f.Write(x);
    }

    private static byte[] Tags(string? title, string? artist)
    {
        if (title == null && artist == null) return [];
        var body = new MemoryStream();
        body.Write("INFO"u8);
        void Tag(string id, string? text)
        {
            if (text == null) return;
            var bytes = System.Text.Encoding.Latin1.GetBytes(text + "\0");
            body.Write(System.Text.Encoding.ASCII.GetBytes(id));
            body.Write(BitConverter.GetBytes(bytes.Length));
            body.Write(bytes);
            if (bytes.Length % 2 == 1) body.WriteByte(0);
        }
        Tag("INAM", title);
        Tag("IART", artist);
        var list = new MemoryStream();
        list.Write("LIST"u8);
        list.Write(BitConverter.GetBytes((int)body.Length));
        body.WriteTo(list);
        return list.ToArray();
    }
}
