namespace Battlegrid.Engine;

public enum AudioFormat
{
    Wav,
    Ogg,
}
