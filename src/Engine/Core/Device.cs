namespace Tumblewar.Engine;

/// <summary>Shadow settings chosen by the graphics level.</summary>
public enum ShadowMode
{
    /// <summary>No shadows.</summary>
    None,
    /// <summary>Hard-edged shadows.</summary>
    Hard,
    /// <summary>Hard and soft-edged shadows.</summary>
    HardAndSoft,
}

/// <summary>Shadow map resolution.</summary>
public enum ShadowResolution
{
    /// <summary>Low.</summary>
    Low,
    /// <summary>Medium.</summary>
    Medium,
    /// <summary>High.</summary>
    High,
}

/// <summary>How the shadow map is fitted around the view.</summary>
public enum ShadowProjection
{
    /// <summary>Fitted tightly around what the camera sees (sharper, may shimmer as the camera moves).</summary>
    CloseFit,
    /// <summary>Fitted to a sphere around the view (steady as the camera moves).</summary>
    StableFit,
}

/// <summary>The device's shadow quality settings.</summary>
public sealed class QualitySettings
{
    /// <summary>Which shadows are drawn.</summary>
    public ShadowMode shadows { get; set; } = ShadowMode.Hard;
    /// <summary>Shadow map resolution.</summary>
    public ShadowResolution shadowResolution { get; set; } = ShadowResolution.Medium;
    /// <summary>How the shadow map is fitted around the view.</summary>
    public ShadowProjection shadowProjection { get; set; } = ShadowProjection.StableFit;
}

/// <summary>What the game asks of the device it runs on.</summary>
public interface IDevice
{
    /// <summary>A random whole number in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>A random float in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    float Range(float min, float max);
    /// <summary>Shadow quality settings.</summary>
    QualitySettings Quality { get; }
    /// <summary>True when the network can be reached.</summary>
    bool NetworkReachable { get; }
    /// <summary>Opens an http or https address in the system browser; any other scheme is refused (returns false).</summary>
    bool OpenUrl(string url);
    /// <summary>Asks the application to quit.</summary>
    void Quit();
    /// <summary>True once <see cref="Quit"/> was called.</summary>
    bool QuitRequested { get; }
    /// <summary>Writes one line to the error log.</summary>
    void LogError(string message);
}

/// <summary>Shared rules for device implementations.</summary>
public static class DeviceRules
{
    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) => TryWebAddress(url, out _);

    /// <summary>The normalised form of an absolute http or https address with a host; false for anything else.</summary>
    public static bool TryWebAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? normalised)
    {
        normalised = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        // Control characters (new lines, NUL) have no place in an address handed to another program.
        foreach (var ch in url) if (char.IsControl(ch)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host) || u.IsFile || u.IsUnc) return false;
        // The scheme must be spelled out with "//": "http:example.com" is not accepted.
        var trimmed = url.TrimStart();
        if (!trimmed.StartsWith(u.Scheme + "://", StringComparison.OrdinalIgnoreCase)) return false;
        normalised = u.AbsoluteUri;
        return true;
    }
}

/// <summary>A device with no screen or network: seeded randomness, addresses recorded instead of opened, errors kept in memory.</summary>
public class HeadlessDevice : IDevice
{
    readonly Random random;

    /// <summary>Creates a device whose random numbers follow <paramref name="seed"/>.</summary>
    public HeadlessDevice(int seed) => random = new Random(seed);

    /// <summary>Addresses the game asked to open (only accepted ones, normalised).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Lines written to the error log.</summary>
    public List<string> Errors { get; } = new();

    /// <inheritdoc/>
    public QualitySettings Quality { get; } = new();

    /// <inheritdoc/>
    public virtual bool NetworkReachable { get; set; }

    /// <inheritdoc/>
    public bool QuitRequested { get; private set; }

    /// <inheritdoc/>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <inheritdoc/>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <inheritdoc/>
    public virtual bool OpenUrl(string url)
    {
        if (!DeviceRules.TryWebAddress(url, out var address)) return false;
        OpenedUrls.Add(address);
        return true;
    }

    /// <inheritdoc/>
    public void Quit() => QuitRequested = true;

    /// <inheritdoc/>
    public virtual void LogError(string message) => Errors.Add(message);
}

/// <summary>The desktop: opens addresses with the system's opener, logs errors to standard error.</summary>
public sealed class DesktopDevice : HeadlessDevice
{
    /// <summary>Creates the desktop device.</summary>
    public DesktopDevice(int seed) : base(seed) { }

    bool? forcedReachable;

    /// <summary>True when a network interface other than the loopback is up (asked each time), unless a value was set.</summary>
    public override bool NetworkReachable
    {
        get
        {
            if (forcedReachable is bool f) return f;
            try { return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable(); }
            catch (System.Net.NetworkInformation.NetworkInformationException e)
            {
                LogError($"could not ask for the network state: {e.Message}");
                return false;
            }
        }
        set => forcedReachable = value;
    }

    /// <inheritdoc/>
    public override bool OpenUrl(string url)
    {
        if (!base.OpenUrl(url)) return false;
        var address = OpenedUrls[^1];
        try
        {
            // The address is passed as one argument, never through a shell.
            var psi = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(address);
            using var p = System.Diagnostics.Process.Start(psi);
            return true;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            LogError($"could not open '{url}': {e.Message}");
            return false;
        }
    }

    /// <inheritdoc/>
    public override void LogError(string message)
    {
        base.LogError(message);
        Console.Error.WriteLine(message);
    }
}
