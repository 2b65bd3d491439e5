namespace Kordu.Platform;

/// <summary>
/// An audio file that cannot be read: broken, truncated, damaged, beyond the limits of
/// <see cref="AudioClip"/>, or of a kind we do not decode. It is the one error a sound file raises,
/// at load and when its samples are decoded.
/// </summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string assetPath, string problem, Exception? inner = null)
        : base($"Audio clip '{assetPath}': {problem}", inner)
    {
        AssetPath = assetPath;
        Problem = problem;
    }

    /// <summary>The asset path of the file.</summary>
    public string AssetPath { get; }

    /// <summary>What is wrong, without the path.</summary>
    public string Problem { get; }
}
