using SpinVault.Engine;
using SpinVault.Sdk;
using SpinVault.Sdk.Attribution;

namespace SpinVault.Game.Online;

/// <summary>
/// The run's attribution request, sent as the splash first shows: the service looks the install up
/// while the managers are made, instead of from the moment the tracking manager wakes. The answer
/// waits here until the tracking manager takes it, which it does where it would otherwise have asked
/// (once internet is reachable), so what follows the answer happens as before, only sooner.
/// </summary>
public sealed class AttributionAhead
{
    private AttributionResult? _result;
    private string? _failure;
    private Action<AttributionResult>? _onResult;
    private Action<string>? _onFailure;
    private bool _taken;

    private AttributionAhead()
    {
    }

    /// <summary>Sends the request for this run (once; nothing without an attribution service).</summary>
    public static void Send(Runtime runtime)
    {
        if (runtime.Registry.Get<AttributionAhead>() is not null) return;
        if (runtime.Registry.Get<SdkServices>()?.Attribution is not { } attribution) return;
        var ahead = new AttributionAhead();
        runtime.Registry.Set(ahead);
        attribution.RequestAttribution(ahead.Answered, ahead.Failed);
    }

    /// <summary>
    /// Hands the answer of the request sent ahead to <paramref name="onResult"/> or
    /// <paramref name="onFailure"/>: now if it is in, else when it comes. False when no request was
    /// sent ahead or its answer was already taken: the caller asks the service itself.
    /// </summary>
    public static bool Take(Registry registry, Action<AttributionResult> onResult, Action<string> onFailure)
    {
        if (registry.Get<AttributionAhead>() is not { _taken: false } ahead) return false;
        ahead._taken = true;
        if (ahead._result is { } result) onResult(result);
        else if (ahead._failure is { } failure) onFailure(failure);
        else (ahead._onResult, ahead._onFailure) = (onResult, onFailure);
        return true;
    }

    // The service answers on the main thread, as the frames run.
    private void Answered(AttributionResult result)
    {
        if (_onResult is { } deliver) deliver(result);
        else _result = result;
    }

    private void Failed(string error)
    {
        if (_onFailure is { } deliver) deliver(error);
        else _failure = error;
    }
}
