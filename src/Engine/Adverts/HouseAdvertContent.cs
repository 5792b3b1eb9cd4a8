namespace Tumblewar.Engine;

/// <summary>The texts and colours of the house adverts; the game fills in its own.</summary>
public sealed class HouseAdvertContent
{
    /// <summary>The label that marks every house advert as an advert.</summary>
    public string Badge { get; set; } = "广告";
    /// <summary>The one glyph in the banner's logo tile.</summary>
    public string Mark { get; set; } = "★";
    /// <summary>The product's name.</summary>
    public string Title { get; set; } = "";
    /// <summary>The banner's line beside the title.</summary>
    public string BannerLine { get; set; } = "";
    /// <summary>The banner's call to action.</summary>
    public string BannerAction { get; set; } = "";
    /// <summary>The interstitial's headline under the title.</summary>
    public string Headline { get; set; } = "";
    /// <summary>The interstitial's smaller lines.</summary>
    public string Lines { get; set; } = "";
    /// <summary>The interstitial's button, which closes it.</summary>
    public string InterstitialAction { get; set; } = "关闭";
    /// <summary>The rewarded video's headline.</summary>
    public string RewardedHeadline { get; set; } = "看完视频即可获得奖励";
    /// <summary>Follows the seconds left in the rewarded video's countdown.</summary>
    public string CountdownSuffix { get; set; } = " 秒后获得奖励";
    /// <summary>The rewarded video's button that leaves it early (no reward).</summary>
    public string SkipLabel { get; set; } = "跳过";
    /// <summary>The close button of an interstitial.</summary>
    public string CloseLabel { get; set; } = "×";
    /// <summary>The main colour of buttons and marks.</summary>
    public Color Accent { get; set; } = new(0.98f, 0.62f, 0.16f);
    /// <summary>The background of banner and cards.</summary>
    public Color Background { get; set; } = new(0.08f, 0.10f, 0.16f, 0.97f);
    /// <summary>The two figures of the little scene, left and right.</summary>
    public (Color left, Color right) Figures { get; set; } = (new(0.98f, 0.55f, 0.15f), new(0.30f, 0.78f, 0.35f));
}
