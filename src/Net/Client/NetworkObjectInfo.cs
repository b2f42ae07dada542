using System.Numerics;

namespace Battlegrid.Net.Client;

/// <summary>A network-created object: its id, the player that created and owns it, and how it was created.</summary>
public sealed class NetworkObjectInfo
{
    internal NetworkObjectInfo(int id, int owner, string template, Vector3 position, Quaternion rotation, object?[] data, bool isMine)
    {
        Id = id;
        Owner = owner;
        Template = template;
        Position = position;
        Rotation = rotation;
        Data = data;
        IsMine = isMine;
    }

    public int Id { get; }
    public int Owner { get; }
    public string Template { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public object?[] Data { get; }
    public bool IsMine { get; }
}
