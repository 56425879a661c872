using SpinVault.Engine;
using SpinVault.Sdk;
using SpinVault.Sdk.Attribution;

namespace SpinVault.Game.Online;

/// <summary>
/// The run's attribution and advertising-id requests, sent as the splash first shows: the service
/// answers while the managers are made and the player signs in, instead of from the moment the
/// tracking manager asks. The answers wait here until the tracking manager takes them, which it
/// does where it would otherwise have asked (the attribution once internet is reachable, the
/// advertising id once signed in), so what follows each answer happens in the same order as
/// before, only sooner.
/// </summary>
public sealed class AttributionAhead
{
    private readonly Held<AttributionResult> _attribution = new();
    private readonly Held<string> _advertisingId = new();

    private AttributionAhead()
    {
    }

    /// <summary>Sends the requests for this run (once; nothing without an attribution service).</summary>
    public static void Send(Runtime runtime)
    {
        if (runtime.Registry.Get<AttributionAhead>() is not null) return;
        if (runtime.Registry.Get<SdkServices>()?.Attribution is not { } attribution) return;
        var ahead = new AttributionAhead();
        runtime.Registry.Set(ahead);
        attribution.RequestAttribution(ahead._attribution.Answered, ahead._attribution.Failed);
        attribution.RequestAdvertisingId(ahead._advertisingId.Answered, ahead._advertisingId.Failed);
    }

    /// <summary>
    /// Hands the attribution answer of the request sent ahead to <paramref name="onResult"/> or
    /// <paramref name="onFailure"/>: now if it is in, else when it comes. False when no request was
    /// sent ahead or its answer was already taken: the caller asks the service itself.
    /// </summary>
    public static bool TakeAttribution(Registry registry, Action<AttributionResult> onResult, Action<string> onFailure) =>
        registry.Get<AttributionAhead>() is { } ahead && ahead._attribution.Take(onResult, onFailure);

    /// <summary>The same for the advertising id.</summary>
    public static bool TakeAdvertisingId(Registry registry, Action<string> onResult, Action<string> onFailure) =>
        registry.Get<AttributionAhead>() is { } ahead && ahead._advertisingId.Take(onResult, onFailure);

    /// <summary>One answer, kept until it is taken (the service answers on the main thread, as the frames run).</summary>
    private sealed class Held<T>
    {
        private bool _answered;
        private T? _result;
        private string? _failure;
        private Action<T>? _onResult;
        private Action<string>? _onFailure;
        private bool _taken;

        public bool Take(Action<T> onResult, Action<string> onFailure)
        {
            if (_taken) return false;
            _taken = true;
            if (!_answered) (_onResult, _onFailure) = (onResult, onFailure);
            else if (_failure is { } failure) onFailure(failure);
            else onResult(_result!);
            return true;
        }

        public void Answered(T result)
        {
            _answered = true;
            if (_onResult is { } deliver) deliver(result);
            else _result = result;
        }

        public void Failed(string error)
        {
            _answered = true;
            if (_onFailure is { } deliver) deliver(error);
            else _failure = error;
        }
    }
}
