namespace Kordu.Platform;

/// <summary>The ears of the scene: while no listener is active and enabled, the device stays silent.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => Engine.Audio.AddListener(this);

    protected internal override void OnDisable() => Engine.Audio.RemoveListener(this);
}
