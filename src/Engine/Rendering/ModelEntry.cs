namespace Battlegrid.Engine;

/// <summary>The renderers under one model root, with the kind they make and this frame's choice between meshes and a picture.</summary>
internal sealed class ModelEntry
{
    public ModelEntry(Transform root)
    {
        Root = root;
    }

    public Transform Root { get; }

    public List<MeshRenderer> Renderers { get; } = new();

    /// <summary>Null while the renderers make no model that pictures can stand for (one mesh, or too big).</summary>
    public ModelKind? Kind { get; set; }

    public bool KindStale { get; set; } = true;

    /// <summary>The frame <see cref="Far"/> was decided for.</summary>
    public long DecidedFrame { get; set; } = -1;

    /// <summary>Drawn from its pictures (or culled whole) this frame.</summary>
    public bool Far { get; set; }

    /// <summary>Drawn from its pictures or out of view this frame, so its renderers are skipped.</summary>
    public bool Skipped { get; set; }

    /// <summary>Near and wholly in view this frame, so its renderers are drawn without testing each.</summary>
    public bool InView { get; set; }
}
