/*
 * Answers questions about the machine from the operating system: maker and model, OS description,
 * network kind and local address, plus a pure calculation of the window's ratio. Maker and model
 * are read together on first use and then held for the life of the process, while the network
 * answers are worked out afresh on every call. Both network answers start from the same interface,
 * the one PrimaryInterface picks. A fact that cannot be read becomes an empty string or a stated
 * fallback, so callers get text rather than null.
 */
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Quaysong.Engine;

namespace Quaysong.Framework.Platform.Desktop;

/// <summary>What the operating system tells about this machine, read where the OS keeps it.</summary>
public static class DeviceFacts
{
    private const string DmiFolder = "/sys/devices/virtual/dmi/id/";

    /// <summary>
    /// Lazy runs ReadHardware once, even when several threads ask first together; Brand and Model
    /// then share that one result.
    /// </summary>
    private static readonly Lazy<(string Brand, string Model)> s_hardware = new(ReadHardware);

    /// <summary>The maker, where the OS reports one (Linux DMI, Windows BIOS data); else empty.</summary>
    public static string Brand => s_hardware.Value.Brand;

    /// <summary>The product name, where the OS reports one; else the OS and architecture.</summary>
    public static string Model => s_hardware.Value.Model;

    public static string SystemVersion => RuntimeInformation.OSDescription.Trim();

    /// <summary>Width over height of the window, as "16:9"-style lowest terms and a decimal, e.g. "16:9(1.778)".</summary>
    public static string ScreenRatio(int width, int height)
    {
        // A window without area has no ratio, and this also keeps zero out of the divisions below.
        if (width <= 0 || height <= 0) return "";
        // For 1920×1080 the divisor is 120, giving "16:9(1.778)"; 1366×768 only divides by 2,
        // giving "683:384(1.779)".
        int g = Gcd(width, height);
        return $"{width / g}:{height / g}({((double)width / height).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)})";
    }

    /// <summary>"WIFI", "ETHERNET", "MOBILE" or "NONE", from reachability and the interface that carries it.</summary>
    public static string NetworkType()
    {
        // Offline and carrier data are settled by the engine's reachability alone; only the
        // remaining case needs a look at the interfaces.
        switch (Application.networkAccess)
        {
            case NetworkAccess.Offline: return "NONE";
            case NetworkAccess.CarrierData: return "MOBILE";
        }
        var nic = PrimaryInterface();
        // The wireless test also asks WifiSignal by name, for adapters whose reported type is not
        // Wireless80211. With no usable interface the answer is still "ETHERNET", because
        // reachability has already ruled out being offline.
        return nic?.NetworkInterfaceType == NetworkInterfaceType.Wireless80211 || (nic is not null && WifiSignal.IsWireless(nic.Name)) ? "WIFI" : "ETHERNET";
    }

    /// <summary>The first IPv4 address of an interface that is up and not loopback; else the loopback address.</summary>
    public static string LocalIpAddress()
    {
        var nic = PrimaryInterface();
        if (nic is not null)
        {
            foreach (var a in nic.GetIPProperties().UnicastAddresses)
                if (a.Address.AddressFamily == AddressFamily.InterNetwork) return a.Address.ToString();
        }
        return "127.0.0.1";
    }

    /// <summary>
    /// Takes the first match in the system's own listing order, with no ranking between several
    /// connected adapters. Null means that none qualified or that the listing failed, and both
    /// callers handle it.
    /// </summary>
    internal static NetworkInterface? PrimaryInterface()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                // Being up is not enough: without an IPv4 address LocalIpAddress would have
                // nothing to return from this interface.
                if (nic.GetIPProperties().UnicastAddresses.Any(a => a.Address.AddressFamily == AddressFamily.InterNetwork)) return nic;
            }
        }
        catch (NetworkInformationException) { }
        return null;
    }

    /// <summary>
    /// The caught exceptions leave whatever was read before them, so a maker can survive a failed
    /// model read. A blank model is replaced by the first word of the OS description and the
    /// architecture, such as "Linux X64"; a blank maker stays empty.
    /// </summary>
    private static (string, string) ReadHardware()
    {
        string brand = "", model = "";
        try
        {
            if (OperatingSystem.IsLinux())
            {
                brand = ReadDmi("sys_vendor");
                model = ReadDmi("product_name");
            }
            else if (OperatingSystem.IsWindows())
            {
                brand = WindowsRegistry.ReadBios("SystemManufacturer");
                model = WindowsRegistry.ReadBios("SystemProductName");
            }
            else if (OperatingSystem.IsMacOS())
            {
                brand = "Apple";
                model = MacSysctl.Read("hw.model");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
        }
        if (string.IsNullOrWhiteSpace(model)) model = RuntimeInformation.OSDescription.Split(' ')[0] + " " + RuntimeInformation.OSArchitecture;
        return (brand.Trim(), model.Trim());
    }

    private static string ReadDmi(string name)
    {
        var path = DmiFolder + name;
        return File.Exists(path) ? File.ReadAllText(path).Trim() : "";
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }

    private static class WindowsRegistry
    {
        // HKLM\HARDWARE\DESCRIPTION\System\BIOS, read through the Win32 API so no registry package is needed.
        [DllImport("advapi32.dll", CharSet = CharSet.Unicode)]
        private static extern int RegGetValueW(IntPtr hkey, string subKey, string value, uint flags, out uint type, char[]? data, ref uint size);

        /// <summary>
        /// The cast goes through int so that the predefined key handle is sign-extended in a 64-bit
        /// pointer, as the Win32 headers define it.
        /// </summary>
        private static readonly IntPtr LocalMachine = unchecked((IntPtr)(int)0x80000002);

        /// <summary>
        /// Asks twice: first without a buffer to learn the size, then for the text. A missing value
        /// or one that is not a string gives "".
        /// </summary>
        public static string ReadBios(string value)
        {
            const uint RrfRtRegSz = 0x00000002;
            uint size = 0;
            if (RegGetValueW(LocalMachine, @"HARDWARE\DESCRIPTION\System\BIOS", value, RrfRtRegSz, out _, null, ref size) != 0 || size == 0) return "";
            // The size is in bytes and a UTF-16 char takes two, so 10 bytes make 5 chars, plus one
            // spare; the unused zeros are trimmed afterwards.
            var buffer = new char[size / 2 + 1];
            if (RegGetValueW(LocalMachine, @"HARDWARE\DESCRIPTION\System\BIOS", value, RrfRtRegSz, out _, buffer, ref size) != 0) return "";
            return new string(buffer).TrimEnd('\0');
        }
    }

    private static class MacSysctl
    {
        [DllImport("libc")]
        private static extern int sysctlbyname(string name, byte[]? oldp, ref nint oldlenp, IntPtr newp, nint newlen);

        public static string Read(string name)
        {
            nint size = 0;
            // The first call only reports the length, and anything outside 1 to 4096 bytes is
            // refused before allocating.
            if (sysctlbyname(name, null, ref size, IntPtr.Zero, 0) != 0 || size <= 0 || size > 4096) return "";
            var buffer = new byte[size];
            if (sysctlbyname(name, buffer, ref size, IntPtr.Zero, 0) != 0) return "";
            // The second call sets size to the bytes actually written, so only those are decoded,
            // less the C string's closing zero.
            return System.Text.Encoding.UTF8.GetString(buffer, 0, (int)size).TrimEnd('\0');
        }
    }
}
