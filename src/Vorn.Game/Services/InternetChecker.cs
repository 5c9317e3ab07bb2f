using Vorn.Engine.Core;

namespace Vorn.Game.Services;

/// <summary>
/// The shop's connection check: without a network the shop's tabs and content give way to an
/// offline text, and the connection is checked again every 3 s of game time, at most 18 times per
/// life of the component (54 s); once it is back the shop comes back. Only the device's network
/// state is read; nothing is sent.
/// </summary>
public sealed class InternetChecker : Component
{
    public const float PingSeconds = 3f;
    public const int MaxPings = 18;

    /// <summary>The re-check loop should end (the connection is back).</summary>
    public bool stopPinging;
    /// <summary>Re-checks done; never reset during the component's life.</summary>
    public int i;

    public GameObject? offline_shop_text;
    public GameObject? offline_shop_gold;
    public GameObject? offline_shop_others;
    public GameObject? offline_shop_uniforms;
    public GameObject? offline_shop_content;

    private static bool Reachable => EngineContext.Current.Device.IsReachable;

    protected override void Start() => StartPing();

    public void StartPing()
    {
        if (Reachable) InternetAvailable();
        else InternetIsNotAvailable();
    }

    public void InternetAvailable()
    {
        stopPinging = true;
        offline_shop_text?.SetActive(false);
        offline_shop_gold?.SetActive(true);
        offline_shop_others?.SetActive(true);
        offline_shop_content?.SetActive(true);
        offline_shop_uniforms?.SetActive(true);
    }

    public void InternetIsNotAvailable()
    {
        stopPinging = false;
        offline_shop_text?.SetActive(true);
        offline_shop_gold?.SetActive(false);
        offline_shop_others?.SetActive(false);
        offline_shop_content?.SetActive(false);
        offline_shop_uniforms?.SetActive(false);
        StartCoroutine(PingChecker());
    }

    public void PingIfNoInternet()
    {
        if (Reachable) InternetAvailable();
        else stopPinging = false;
    }

    private IEnumerator<Wait> PingChecker()
    {
        if (stopPinging) yield break;
        while (!stopPinging && i < MaxPings)
        {
            yield return Wait.Seconds(PingSeconds);
            i++;
            PingIfNoInternet();
        }
    }
}
