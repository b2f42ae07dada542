namespace Battlegrid.Engine;

/// <summary>The ears of the scene, usually on the camera: sounds placed in the world are heard from here. The one enabled last counts.</summary>
public sealed class AudioListener : Behaviour
{
    internal long ActivationOrder { get; set; }

    protected internal override void OnActivated() => Engine.Audio.AddListener(this);

    protected internal override void OnDeactivated() => Engine.Audio.RemoveListener(this);
}
