namespace Battlegrid.Net.Protocol;

/// <summary>A message broke a rule of the protocol: a read past its end, a size or count out of bounds, a bad name.</summary>
public sealed class ProtocolViolationException : Exception
{
    public ProtocolViolationException(string message) : base(message)
    {
    }
}
