using System.Collections;
using Fireline.Engine;
using Fireline.Services;

namespace Fireline.Game.Ads;

// The connectivity watch: a probe every few seconds of real time; a failure freezes the game behind the retry
// panel until the player's re-check finds the network again.
public sealed partial class AdsManager
{
    /// <summary>Real seconds between two probes of the watch.</summary>
    public float connectivityCheckSeconds = 5f;
    /// <summary>Real seconds the response-wait pop-up stays up before the re-check probes.</summary>
    public float recheckWaitSeconds = 2f;

    private readonly ProbeWait _watchProbe = new();
    private readonly ProbeWait _recheckProbe = new();
    private bool _noProbeLogged;

    /// <summary>Runs for the life of the process (the root is never disabled).</summary>
    private IEnumerator CheckInternet()
    {
        var wait = new WaitForSecondsRealtime(connectivityCheckSeconds);
        while (true)
        {
            yield return wait;
            yield return StartProbe(_watchProbe);
            if (!_watchProbe.Succeeded)
            {
                LoseConnectivity();
                Debug.Log(AdsTexts.WatchNetworkLost);
            }
        }
    }

    /// <summary>Freezes the game behind the retry panel; a loss while already lost changes nothing (the saved scale stays).</summary>
    private void LoseConnectivity()
    {
        if (noInternet) return;
        noInternet = true;
        if (RetryPanel != null) RetryPanel.SetActive(true);
        currentTimescale = Time.timeScale;
        Time.timeScale = 0f;
    }

    /// <summary>Retry button of the retry panel: probes again after a short wait behind the response pop-up.</summary>
    public void CheckInternetAgain() => StartRoutine(CheckInternetAgainRoutine());

    private IEnumerator CheckInternetAgainRoutine()
    {
        if (RetryPanel != null) RetryPanel.SetActive(false);
        if (ResoponseWaitPopUp != null) ResoponseWaitPopUp.SetActive(true);
        yield return new WaitForSecondsRealtime(recheckWaitSeconds);
        yield return StartProbe(_recheckProbe);
        if (!_recheckProbe.Succeeded)
        {
            if (ResoponseWaitPopUp != null) ResoponseWaitPopUp.SetActive(false);
            if (RetryPanel != null) RetryPanel.SetActive(true);
            Debug.Log(AdsTexts.RecheckFailed);
            yield break;
        }
        var fetcher = firebaseInitialize != null ? firebaseInitialize.remoteConfig : null;
        if (!configDataFetched && fetcher != null && !fetcher.fetched) fetcher.CheckRemoteConfigValues();
        Debug.Log(AdsTexts.RecheckSucceeded);
        if (RetryPanel != null) RetryPanel.SetActive(false);
        if (ResoponseWaitPopUp != null) ResoponseWaitPopUp.SetActive(false);
        Time.timeScale = currentTimescale;
        noInternet = false;
    }

    private ProbeWait StartProbe(ProbeWait wait)
    {
        var probe = FirelineServices.Current?.Connectivity;
        if (probe == null && !_noProbeLogged)
        {
            _noProbeLogged = true;
            Debug.LogWarning(AdsTexts.NoProbe);
        }
        wait.Begin(probe);
        return wait;
    }

    /// <summary>One probe at a time per caller, waited on by a routine without allocating a closure.</summary>
    private sealed class ProbeWait : CustomYieldInstruction
    {
        private Task<bool>? _task;
        private bool _skipped;

        public void Begin(ConnectivityProbe? probe)
        {
            _skipped = probe == null;
            _task = probe?.ProbeAsync();
        }

        public override bool KeepWaiting => _task != null && !_task.IsCompleted;

        /// <summary>The request came back with success; without a probe the network is taken as up.</summary>
        public bool Succeeded => _skipped || (_task is { IsCompletedSuccessfully: true } t && t.Result);
    }
}
