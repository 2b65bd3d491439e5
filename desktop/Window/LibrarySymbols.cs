using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// Functions inside the loaded graphics library that it does not export (the GLFW functions built into it),
/// found through its symbol table, on Linux.
/// </summary>
internal static unsafe class LibrarySymbols
{
    /// <summary>The address of each name in the loaded library (zero for a name it lacks); none with the reason when the table cannot be used.</summary>
    public static IntPtr[]? Find(out string? problem, params string[] names)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            problem = "the window system's functions are looked up on Linux only";
            return null;
        }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr library))
            {
                problem = "the graphics library is not loaded";
                return null;
            }
            IntPtr exported = NativeLibrary.GetExport(library, "InitWindow");
            DlInfo info;
            if (dladdr(exported, &info) == 0 || info.FileName == IntPtr.Zero)
            {
                problem = "the graphics library's file is not known";
                return null;
            }
            ulong[] at = ElfSymbols.Find(Marshal.PtrToStringUTF8(info.FileName)!, ["InitWindow", .. names]);
            // the table must agree with the loaded library about an exported function, or it is another file
            if (at[0] == 0 || (nint)at[0] != exported - info.Base)
            {
                problem = "the graphics library's symbol table does not match the loaded library";
                return null;
            }
            var found = new IntPtr[names.Length];
            for (int i = 0; i < names.Length; i++) found[i] = at[i + 1] == 0 ? IntPtr.Zero : info.Base + (nint)at[i + 1];
            return found;
        }
        catch (Exception e) when (e is IOException or FormatException or EntryPointNotFoundException or DllNotFoundException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc.so.6")]
    private static extern int dladdr(IntPtr address, DlInfo* info);
}
