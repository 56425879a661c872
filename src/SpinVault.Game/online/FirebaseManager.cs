using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Sdk;
using SpinVault.Sdk.Push;

namespace SpinVault.Game.Online;

public sealed partial class OnlineManager
{
    /// <summary>
    /// The push-messaging client: checks its dependencies once, then keeps the device token it is
    /// given. Its answers come on the service's own threads, so it only stores what it receives.
    /// </summary>
    public sealed class FirebaseManager
    {
        private volatile bool _isFirebaseInitialized;
        private volatile string? _token;
        private IPushMessaging? _push;
        private int _started;
        private SynchronizationContext? _mainThread;

        /// <summary>The longest message text shown (the rest is cut).</summary>
        public const int MaxShownChars = 280;

        public bool IsFirebaseInitialized => _isFirebaseInitialized;

        /// <summary>The device's push token; none until the service reported one. Never log it.</summary>
        internal string? Token => _token;

        /// <summary>Starts push messaging; later calls do nothing. Does not wait for the service.</summary>
        public void InitializeFirebaseMessaging()
        {
            if (Interlocked.Exchange(ref _started, 1) == 1) return;
            // Started on the main thread: messages are shown from there.
            _mainThread = SynchronizationContext.Current;
            if (SdkServices.Current?.Push is not { } push)
            {
                Debug.LogError("Could not resolve all Firebase dependencies: no push messaging service");
                return;
            }
            Task<DependencyStatus> check;
            try
            {
                check = push.CheckAndFixDependenciesAsync();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogError("Could not resolve all Firebase dependencies: " + e.Message);
                return;
            }
            check.ContinueWith(t => OnDependencies(push, t), TaskScheduler.Default);
        }

        private void OnDependencies(IPushMessaging push, Task<DependencyStatus> check)
        {
            var status = check.TryGetResult(out var ready) ? ready : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                Debug.LogError("Could not resolve all Firebase dependencies: " + status);
                return;
            }
            _push = push;
            push.TokenReceived += OnTokenReceived;
            push.MessageReceived += OnMessageReceived;
        }

        private void OnTokenReceived(string token)
        {
            _token = token;
            _isFirebaseInitialized = true;
        }

        // Comes on the service's thread: the message is handed to the main thread to be shown.
        private void OnMessageReceived(PushMessage message)
        {
            var text = ShownText(message);
            if (text.Length == 0 || _mainThread is not { } main) return;
            main.Post(static state => Show((string)state!), text);
        }

        /// <summary>The message as the player reads it: title over body, plain text, no control characters, cut to length.</summary>
        public static string ShownText(PushMessage message)
        {
            var title = Clean(message.Title);
            var body = Clean(message.Body);
            var text = title.Length > 0 && body.Length > 0 ? title + "\n" + body : title + body;
            return text.Length > MaxShownChars ? text[..(MaxShownChars - 1)] + "…" : text;
        }

        private static string Clean(string? text) =>
            new string((text ?? "").Select(c => char.IsControl(c) ? ' ' : c).ToArray()).Trim();

        private static void Show(string text)
        {
            if (UI.PopupFactory.instance is not { } popups) return;
            var popup = popups.ShowSimplePopup("", text, null);
            // What a sender writes is shown as it stands, never read as markup.
            if (popup.description is not null) popup.description.richText = false;
        }

        /// <summary>Stops listening to the service (the manager is going).</summary>
        internal void Shutdown()
        {
            if (_push is not { } push) return;
            push.TokenReceived -= OnTokenReceived;
            push.MessageReceived -= OnMessageReceived;
            _push = null;
        }
    }
}
