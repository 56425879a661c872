using System.Text.Json.Serialization;

namespace SpinVault.Backend.Messages;

[JsonSourceGenerationOptions(
    GenerationMode = JsonSourceGenerationMode.Default,
    NumberHandling = JsonNumberHandling.Strict,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow,
    AllowTrailingCommas = false,
    MaxDepth = 64)]
[JsonSerializable(typeof(ErrorBody))]
[JsonSerializable(typeof(EmptyResponse))]
[JsonSerializable(typeof(TimeResponse))]
[JsonSerializable(typeof(Balance))]
[JsonSerializable(typeof(VaultTransferRequest))]
[JsonSerializable(typeof(VaultTransferResponse))]
[JsonSerializable(typeof(PendingRewardsEntry))]
[JsonSerializable(typeof(ProviderReport))]
[JsonSerializable(typeof(ProviderReportAnswer))]
[JsonSerializable(typeof(List<PayoutProvider>))]
[JsonSerializable(typeof(RequestPayout))]
[JsonSerializable(typeof(RequestDynamicPayout))]
[JsonSerializable(typeof(List<PayoutStatus>))]
[JsonSerializable(typeof(List<WalletEntry>))]
[JsonSerializable(typeof(AuthUserResponse))]
[JsonSerializable(typeof(PaypalLoginInfo))]
[JsonSerializable(typeof(PaypalFinishedInfo))]
[JsonSerializable(typeof(PostEventsResult))]
[JsonSerializable(typeof(HealthResponse))]
internal sealed partial class BackendJsonContext : JsonSerializerContext;
