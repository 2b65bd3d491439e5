using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>
/// Holds the player's record, <see cref="UserData"/>, in memory and saves it to and loads it from
/// <see cref="PATHCONST.PATH_FILE_USERDATA"/> in the persistent folder, through the text service. At its
/// first use it loads the file, or starts a fresh record when there is none (writing nothing); a file that
/// is there but cannot be read fails that first use and every later one, until the file is mended or moved
/// away. Nothing saves on its own: callers change the record and call <see cref="Save"/>. A save replaces the
/// file crash-safely, so a failed or interrupted save leaves the file as it was; the temporary file that an
/// interrupted save leaves behind is removed at the next first use. A named pipe, a device or a socket in the
/// save file's place is refused, naming it, and never read. A host that reads the settings itself hands the record
/// over with <see cref="Hold"/>, and the file is not read again.
/// </summary>
public static class UserSystem
{
    private static readonly EngineLocal<State> s_state = new(Create);

    /// <summary>The service's fields, one set per engine.</summary>
    private sealed class State
    {
        public UserData? m_userData;
        public string m_savePath = "";
    }

    private static State Create()
    {
        string root = Engine.Current.App.PersistentRoot;
        var s = new State { m_savePath = SaveFileIn(root) };
        // a save cut off by the end of the process left its temporary file; this is the next start
        TextSystem.RemoveInterruptedWrites(root);
        s.m_userData = File.Exists(s.m_savePath) ? Read(s.m_savePath) : new UserData();
        return s;
    }

    /// <summary>The record in memory; callers change its values and call <see cref="Save"/>.</summary>
    public static UserData? UserData
    {
        get => s_state.Value.m_userData;
        set => s_state.Value.m_userData = value;
    }

    /// <summary>
    /// The record in memory when the service is already in use (the host has loaded or set it), else none.
    /// Unlike <see cref="UserData"/> it never starts the service: a reader of the settings, such as the dialog
    /// playback, neither loads the save file of a run that keeps away from it nor fails on a file that cannot be read.
    /// </summary>
    public static UserData? LoadedUserData => s_state.HasValue ? s_state.Value.m_userData : null;

    /// <summary>The full path of the save file.</summary>
    private static string SavePath => s_state.Value.m_savePath;

    /// <summary>The save file inside the persistent folder <paramref name="persistentRoot"/>.</summary>
    public static string SaveFileIn(string persistentRoot)
    {
        ArgumentNullException.ThrowIfNull(persistentRoot);
        return Path.TrimEndingDirectorySeparator(persistentRoot) + "/" + PATHCONST.PATH_FILE_USERDATA;
    }

    /// <summary>
    /// Holds <paramref name="data"/> as the record from now on, without reading any file: its host has read the
    /// settings already (and moved a damaged file aside), and <see cref="Save"/> writes them to
    /// <paramref name="saveFile"/>. With no file the record belongs to none: nothing is read or written, and
    /// <see cref="Save"/> fails saying so. That is for a run that must leave the player's file alone (a run without
    /// a window, a file that cannot be read), so that everything that reads the record still works.
    /// </summary>
    public static void Hold(UserData data, string? saveFile)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (saveFile is { Length: 0 }) throw new ArgumentException("A save file is a path, or none for no file.", nameof(saveFile));
        s_state.Set(new State { m_userData = data, m_savePath = saveFile ?? "" });
    }

    /// <summary>Replaces the record in memory with the one read from the save file.</summary>
    public static void Load()
    {
        string path = SavePath;
        if (path.Length == 0)
            throw new InvalidOperationException("Load() is error! the record is held without a save file, so there is none to read.");
        UserData = Read(path);
    }

    /// <summary>
    /// Writes the record to the save file; nothing happens while there is no record. A failure is raised and the file
    /// stays as it was; a record held without a file (<see cref="Hold"/>) fails with <see cref="InvalidOperationException"/>.
    /// </summary>
    public static void Save()
    {
        UserData? data = UserData;
        if (data is null) return;
        string path = SavePath;
        if (path.Length == 0)
            throw new InvalidOperationException("Save() is error! the record is held without a save file, so it is not written.");
        TextSystem.WriteToPersistentPath(path, data);
    }

    /// <summary>The record of the save file at <paramref name="path"/>; a document that holds none is an error naming the file.</summary>
    public static UserData Read(string path) =>
        TextSystem.ReadFromPersistentPath<UserData>(path)
        ?? throw new InvalidDataException($"{path}: the document holds no {nameof(Kordu.Basic.UserData)} (its root is marked nil).");
}
