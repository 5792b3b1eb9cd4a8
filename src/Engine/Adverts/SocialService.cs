namespace Tumblewar.Engine;

/// <summary>
/// The offline social service: it is initialised and told that the app was activated, and reports when its
/// own overlay hides or shows the game. Nothing leaves the machine; the requests are recorded by the provider.
/// </summary>
public sealed class SocialService
{
    readonly AdvertProvider provider;
    Action<bool>? gameShown;

    internal SocialService(AdvertProvider provider) => this.provider = provider;

    /// <summary>True after a successful <see cref="Init"/>.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>When set, <see cref="Init"/> completes without initialising (for trying the game's failure path).</summary>
    public bool FailInitialisation { get; set; }

    /// <summary>How many times the app was reported activated.</summary>
    public int Activations { get; private set; }

    /// <summary>Initialises the service; <paramref name="onInitComplete"/> runs in the next frame step, <paramref name="onGameShown"/> whenever the overlay hides (false) or shows (true) the game.</summary>
    public void Init(Action? onInitComplete, Action<bool>? onGameShown)
    {
        gameShown = onGameShown;
        string outcome;
        if (IsInitialized) outcome = "already initialised";
        else if (FailInitialisation) outcome = "failed";
        else
        {
            IsInitialized = true;
            outcome = "initialised";
        }
        provider.Record(AdvertCall.InitialiseSocial, "", AdvertProvider.NoValues, outcome);
        if (onInitComplete is not null) provider.Deliver(onInitComplete);
    }

    /// <summary>Tells the service the app was activated; ignored (and recorded so) before initialisation.</summary>
    public void ActivateApp()
    {
        provider.Record(AdvertCall.ActivateApp, "", AdvertProvider.NoValues, IsInitialized ? "activated" : "not initialised");
        if (IsInitialized) Activations++;
    }

    /// <summary>The service's overlay covers (false) or uncovers (true) the game: the game-shown callback runs in the next frame step.</summary>
    public void ReportGameShown(bool shown)
    {
        var callback = gameShown;
        if (callback is not null) provider.Deliver(() => callback(shown));
    }
}
