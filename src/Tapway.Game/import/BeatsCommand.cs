using System.Globalization;
using Tapway.Engine;

namespace Tapway.Game.import;

/// <summary>The `beats FILE` command: the beats the tracker hears in a song file, one a line, in seconds from the start of the audio.</summary>
public static class BeatsCommand
{
    /// <summary>Prints the beats; 0, or 1 with a line on the error writer when the file is refused as an import would refuse it.</summary>
    public static int Run(string path, TextWriter output, TextWriter error)
    {
        var name = Path.GetFileName(path);
        ReadOnlyMemory<float> mono;
        int rate;
        string? refusal;
        try
        {
            // A path that is no readable regular file (missing, a folder, a device) is refused before decoding.
            using (UserFile.OpenRegular(path)) { }
            (mono, rate, refusal) = SongImport.ReadMono(path, name, CancellationToken.None, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = $"{name} cannot be read ({SongImport.Reason(e)})";
            (mono, rate) = (default, 0);
        }
        if (refusal != null)
        {
            error.WriteLine(refusal);
            return 1;
        }
        foreach (var t in SongToLevels.Beats(mono.Span, rate))
            output.WriteLine(t.ToString("0.000", CultureInfo.InvariantCulture));
        return 0;
    }
}
