// placeholder until audio clips land
namespace Kordu.Platform;

public sealed class AudioClip : Asset
{
    /// <summary>
    /// Same unit as the unscaled clock: HeadlessAudioDevice adds it to a voice's start time, and at
    /// 0 even a loop is silent.
    /// </summary>
    public float Length { get; init; }
    internal static AudioClip FromFile(string assetPath, byte[] bytes, string extension) => throw new NotImplementedException(assetPath + bytes.Length + extension);
}
