using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>The advert account values: the placement side's game id and the banner and interstitial ad units.</summary>
public sealed class AdvertSettings
{
    /// <summary>Game id of the placement adverts.</summary>
    public string GameId { get; set; } = "tumblewar-house";
    /// <summary>Ad unit of the banner.</summary>
    public string BannerUnit { get; set; } = "tumblewar-banner";
    /// <summary>Ad unit of the interstitial.</summary>
    public string InterstitialUnit { get; set; } = "tumblewar-interstitial";
}

/// <summary>Gives the app controller its advert account values and the provider our house adverts' texts.</summary>
public static class AdvertSetup
{
    /// <summary>Fills the controller's ids (before it is created) and sets the house adverts' content.</summary>
    public static void Configure(audiomanage app, AdvertSettings settings)
    {
        app.Vantriid = settings.GameId;
        app.baner = settings.BannerUnit;
        app.inter = settings.InterstitialUnit;
        AdvertProvider.Of(app.Engine).Content = HouseContent();
    }

    /// <summary>The house adverts: they advertise the game itself.</summary>
    public static HouseAdvertContent HouseContent() => new()
    {
        Mark = "战",
        Title = "Tumblewar",
        BannerLine = "两队布娃娃战士的物理大乱斗：摆好阵型，开战！",
        BannerAction = "冒险模式",
        Headline = "摆好你的队伍，\n看他们打到最后一人！",
        Lines = "二十种战士 · 三张地图 · 十二个冒险关卡\n慢动作观战，还能亲自操控一名战士",
        InterstitialAction = "回到战场",
        RewardedHeadline = "看完广告，冒险预算 +100元",
    };
}
