namespace Battlegrid.Game;

/// <summary>
/// One game process at a time plays on a data folder. The process that starts first holds an
/// operating-system lock on a lock file in the folder, which the system lets go of when the process
/// ends in any way (a crash or a kill included). A second process on the same folder never writes
/// the first one's progress: it plays on a guest profile, a folder of its own inside the data folder
/// ("guest-1", "guest-2", …), and says so. Everything it keeps (progress, preferences, log) stays
/// in that profile, so two windows on one machine can still play each other online.
/// </summary>
public sealed class DataFolderClaim : IDisposable
{
    public const string LockFileName = "Battlegrid.lock";
    public const string GuestFolderPrefix = "guest-";
    public const int MaxGuests = 16;

    private static readonly Dictionary<string, DataFolderClaim> Held = new(StringComparer.Ordinal);

    private FileStream? lockFile;

    private DataFolderClaim(string requested, string folder, FileStream? lockFile, string? notice)
    {
        RequestedFolder = requested;
        Folder = folder;
        this.lockFile = lockFile;
        Notice = notice;
    }

    /// <summary>The folder that was asked for.</summary>
    public string RequestedFolder { get; }

    /// <summary>The folder this process plays on: the one asked for, or a guest profile inside it.</summary>
    public string Folder { get; }

    public bool IsGuest => !string.Equals(Folder, RequestedFolder, StringComparison.Ordinal);

    /// <summary>True while this process holds the folder's lock (false when no lock could be made).</summary>
    public bool IsLocked => lockFile is not null;

    /// <summary>What the player should be told about the profile, or null when all is as usual.</summary>
    public string? Notice { get; }

    /// <summary>Locks the folder for this process, or the first free guest profile inside it when another process holds it.</summary>
    public static DataFolderClaim Claim(string folder)
    {
        string requested = Path.GetFullPath(folder);
        lock (Held)
        {
            for (int guest = 0; guest <= MaxGuests; guest++)
            {
                string candidate = guest == 0 ? requested : Path.Combine(requested, GuestFolderPrefix + guest.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (Held.ContainsKey(candidate))
                {
                    continue;
                }
                FileStream? stream;
                try
                {
                    Directory.CreateDirectory(candidate);
                    stream = TryLock(candidate);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    return Unlocked(requested, $"The data folder {requested} cannot be locked ({ex.Message}); another copy of the game on it could overwrite this one's progress");
                }
                if (stream is null)
                {
                    continue;
                }
                string? notice = guest == 0 ? null
                    : $"Another copy of Battlegrid is already playing on {requested}. This one plays on the guest profile {candidate}: its progress is kept there, apart from the other's.";
                var claim = new DataFolderClaim(requested, candidate, stream, notice);
                Held[candidate] = claim;
                return claim;
            }
        }
        return Unlocked(requested, $"Every guest profile of {requested} is in use; this copy plays on the data folder without its lock and may overwrite another's progress");
    }

    /// <summary>True when this process holds the lock of the folder, so that nothing else writes in it.</summary>
    public static bool Holds(string folder)
    {
        lock (Held)
        {
            return Held.ContainsKey(Path.GetFullPath(folder));
        }
    }

    public void Dispose()
    {
        lock (Held)
        {
            if (lockFile is null)
            {
                return;
            }
            try
            {
                lockFile.Dispose();
            }
            catch (IOException)
            {
            }
            lockFile = null;
            Held.Remove(Folder);
        }
    }

    private static DataFolderClaim Unlocked(string requested, string notice) => new(requested, requested, null, notice);

    /// <summary>Opens the lock file for this process alone; null when another process has it open.</summary>
    private static FileStream? TryLock(string folder)
    {
        string path = Path.Combine(folder, LockFileName);
        FileStream stream;
        try
        {
            // Unbuffered, so that nothing is left to write (and fail on a full disk) when the lock is let go.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException ex) when (HeldByAnother(ex))
        {
            return null;
        }
        try
        {
            // For whoever looks: which process holds the folder. The lock holds whether or not this is written.
            stream.SetLength(0);
            byte[] id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(id, 0, id.Length);
            stream.Flush();
        }
        catch (IOException)
        {
        }
        return stream;
    }

    /// <summary>True when opening failed because another process holds the file's lock (not for a full disk or a missing right).</summary>
    private static bool HeldByAnother(IOException ex)
    {
        const int WouldBlockLinux = 11;
        const int WouldBlockMac = 35;
        const int SharingViolation = 0x20;
        const int LockViolation = 0x21;
        return OperatingSystem.IsWindows()
            ? (ex.HResult & 0xFFFF) is SharingViolation or LockViolation
            : ex.HResult is WouldBlockLinux or WouldBlockMac;
    }
}
