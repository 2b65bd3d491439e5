using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// Saves what has been drawn so far this frame as a PNG file. The pixels are read on the main thread;
/// encoding (a few hundred milliseconds for 1080p) runs on a worker thread, into a file beside the target
/// that replaces it when complete, so an interrupted save leaves no half-written picture.
/// </summary>
public static class Screenshot
{
    /// <summary>Reads the frame drawn so far (call it before the frame is presented) and saves it to <paramref name="file"/> in the background.</summary>
    public static Task Save(string file)
    {
        string full = Path.GetFullPath(file);
        // what is still batched must reach the frame before it is read
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        return Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                string partial = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileNameWithoutExtension(full) + ".partial.png");
                if (!Raylib.ExportImage(image, partial))
                    throw new IOException($"The screenshot '{full}' could not be written.");
                File.Move(partial, full, overwrite: true);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        });
    }

    /// <summary>A new file name in <paramref name="folder"/> for a screenshot taken now.</summary>
    public static string NewFileIn(string folder) =>
        Path.Combine(folder, "Kordu-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png");
}
