/*
 * Labels a full-screen ad's kind; the member names appear in FullScreenAd.ToString's text.
 */
namespace Dalga.Packages.AdNetwork;

public enum AdFormat { Interstitial, Rewarded }
