/*
 * Vouches for a downloaded installer and launches it, choosing by operating system at run time. A
 * caller runs VerifySignature first and Start only when it passed; neither method remembers
 * anything, so Start does not check that order itself. On Windows, WinTrust judges the signature
 * and the signer's name is then compared; on macOS, Run calls the codesign tool twice for the same
 * two questions. A refusal comes back as false with a phrase that the caller places inside a
 * sentence.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Korvex;

/// <summary>
/// Authenticode on Windows, the code-signing check on macOS; elsewhere there is no system check and
/// the published SHA-256 is all that vouches for an installer.
/// </summary>
public sealed class SystemInstallerPlatform : IInstallerPlatform
{
    public static readonly SystemInstallerPlatform Instance = new();

    public bool VerifySignature(string path, string publisher, out string problem)
    {
        if (OperatingSystem.IsWindows())
        {
            return VerifyAuthenticode(path, publisher, out problem);
        }
        if (OperatingSystem.IsMacOS())
        {
            return VerifyCodesign(path, publisher, out problem);
        }
        // Systems other than Windows and macOS pass here with an empty problem, so the caller's
        // hash comparison has to come before this call.
        problem = "";
        return true;
    }

    /// <summary>
    /// True means only that a process was started, not that the installation succeeded. Systems
    /// without a branch here fall through to false, as does a start that throws Win32Exception.
    /// </summary>
    public bool Start(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                // The "runas" verb asks for administrator rights and works only through the shell,
                // hence UseShellExecute.
                using var p = Process.Start(new ProcessStartInfo(path) { UseShellExecute = true, Verb = "runas" });
                return p is not null;
            }
            if (OperatingSystem.IsMacOS())
            {
                var info = new ProcessStartInfo("/usr/bin/open") { UseShellExecute = false };
                info.ArgumentList.Add(path);
                using var p = Process.Start(info);
                return p is not null;
            }
        }
        catch (Win32Exception)
        {
            // The player said no to the administrator prompt.
        }
        return false;
    }

    /// <summary>
    /// Asks two questions in order: the exit code of the first run says whether the signature
    /// holds, the text of the second says who signed. One Authority line containing the publisher
    /// is enough, so this match is looser than the exact one on Windows.
    /// </summary>
    private static bool VerifyCodesign(string path, string publisher, out string problem)
    {
        var (verified, _) = Run("/usr/bin/codesign", "--verify", "--deep", "--strict", path);
        if (!verified)
        {
            problem = "its code signature is missing or broken";
            return false;
        }
        var (_, details) = Run("/usr/bin/codesign", "-dv", "--verbose=2", path);
        if (!details.Split('\n').Any(l => l.StartsWith("Authority=", StringComparison.Ordinal) && l.Contains(publisher, StringComparison.Ordinal)))
        {
            problem = $"it is not signed by {publisher}";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// Joins both output streams because codesign writes its details to standard error. A program
    /// that cannot be started counts as a failed run, with the exception's message as output.
    /// </summary>
    private static (bool ok, string output) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        try
        {
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode == 0, output);
        }
        catch (Win32Exception e)
        {
            return (false, e.Message);
        }
    }

    private static bool VerifyAuthenticode(string path, string publisher, out string problem)
    {
        // The pattern stores the status and matches only when it is not zero. X8 prints a negative
        // status as unsigned hex: -2146762496 becomes 0x800B0100.
        if (WinTrust.Verify(path) is var status and not 0)
        {
            problem = $"Windows does not trust its signature (0x{status:X8})";
            return false;
        }
        try
        {
            // The one managed way to read an Authenticode signer; WinVerifyTrust has checked the signature itself.
#pragma warning disable SYSLIB0057
            using var signer = new X509Certificate2(X509Certificate.CreateFromSignedFile(path));
#pragma warning restore SYSLIB0057
            // The signer's whole simple name must equal the publisher, case included.
            if (!string.Equals(signer.GetNameInfo(X509NameType.SimpleName, false), publisher, StringComparison.Ordinal))
            {
                problem = $"it is signed by {signer.GetNameInfo(X509NameType.SimpleName, false)}, not {publisher}";
                return false;
            }
        }
        catch (CryptographicException)
        {
            problem = "it carries no signature";
            return false;
        }
        problem = "";
        return true;
    }

    private static class WinTrust
    {
        /// <summary>
        /// Not readonly, because it is passed by ref to the native call.
        /// </summary>
        private static Guid genericVerifyV2 = new("00AAC56B-CD44-11d0-8CC2-00C04FC295EE");

        /// <summary>
        /// Windows reads this memory by position, so the order and types of the fields must stay as
        /// they are; the same holds for Data.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct FileInfo
        {
            public uint cbStruct;
            public nint pcwszFilePath;
            public nint hFile;
            public nint pgKnownSubject;
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct Data
        {
            public uint cbStruct;
            public nint pPolicyCallbackData;
            public nint pSIPClientData;
            public uint dwUIChoice;
            public uint fdwRevocationChecks;
            public uint dwUnionChoice;
            public nint pFile;
            public uint dwStateAction;
            public nint hWVTStateData;
            public nint pwszURLReference;
            public uint dwProvFlags;
            public uint dwUIContext;
            public nint pSignatureSettings;
        }

        [DllImport("wintrust.dll", ExactSpelling = true)]
        private static extern int WinVerifyTrust(nint hwnd, ref Guid action, ref Data data);

        /// <summary>
        /// Returns 0 when Windows accepts the file. The path and the FileInfo live in unmanaged
        /// memory that must outlast both native calls, so they are freed only in the finally block.
        /// </summary>
        public static int Verify(string path)
        {
            var name = Marshal.StringToHGlobalUni(path);
            var file = Marshal.AllocHGlobal(Marshal.SizeOf<FileInfo>());
            try
            {
                Marshal.StructureToPtr(new FileInfo { cbStruct = (uint)Marshal.SizeOf<FileInfo>(), pcwszFilePath = name }, file, false);
                var data = new Data
                {
                    cbStruct = (uint)Marshal.SizeOf<Data>(),
                    dwUIChoice = 2, // no interface
                    fdwRevocationChecks = 1, // the whole chain
                    dwUnionChoice = 1, // a file
                    pFile = file,
                    dwStateAction = 1, // verify
                };
                var result = WinVerifyTrust(-1, ref genericVerifyV2, ref data);
                // The first call leaves its state handle in data, so the same struct must go into
                // the closing call. The result was saved before, and the closing call's own return
                // value is ignored.
                data.dwStateAction = 2; // release the state
                WinVerifyTrust(-1, ref genericVerifyV2, ref data);
                return result;
            }
            finally
            {
                Marshal.FreeHGlobal(file);
                Marshal.FreeHGlobal(name);
            }
        }
    }
}
