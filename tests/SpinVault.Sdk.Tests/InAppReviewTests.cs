/*
 * Checks the two-step review flow of the simulated in-app review: a request yields a flow info,
 * and a launch spends it. Both steps return tasks that finish only as the host's simulated time
 * moves, so each test starts the call, advances the host and then awaits. Awaiting before
 * advancing would hang.
 */
using SpinVault.Sdk.Review;

namespace SpinVault.Sdk.Tests;

public sealed class InAppReviewTests : SdkTestBase
{
    [Fact]
    public async Task A_requested_flow_launches_once_and_every_call_is_recorded()
    {
        var review = new SimulatedInAppReview(new InAppReviewOptions { Delay = TimeSpan.FromSeconds(1) });
        var request = review.RequestReviewFlowAsync();
        Host.Advance(0.9);
        Assert.False(request.IsCompleted);
        Host.Advance(0.2);
        var flow = await request;
        Assert.True(flow.IsSuccess);

        var launch = review.LaunchReviewFlowAsync(flow.Info!);
        Host.Advance(1.1);
        Assert.Equal(ReviewErrorCode.NoError, await launch);

        // The info was used up by the first launch, so the same object now gives InvalidRequest.
        // The refused launch is recorded as well.
        var again = review.LaunchReviewFlowAsync(flow.Info!);
        Host.Advance(1.1);
        Assert.Equal(ReviewErrorCode.InvalidRequest, await again);
        Assert.Equal(
            [(ReviewStep.Request, ReviewErrorCode.NoError), (ReviewStep.Launch, ReviewErrorCode.NoError), (ReviewStep.Launch, ReviewErrorCode.InvalidRequest)],
            review.Calls.Select(c => (c.Step, c.Result)));
    }

    [Theory]
    [InlineData(ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorUnknown)]
    public async Task Configured_errors_come_back_from_the_step_they_are_set_on(ReviewErrorCode requestError, ReviewErrorCode launchError)
    {
        var review = new SimulatedInAppReview(new InAppReviewOptions { RequestError = requestError, LaunchError = launchError, Delay = TimeSpan.Zero });
        var request = review.RequestReviewFlowAsync();
        Host.Step();
        var flow = await request;
        Assert.Equal(requestError, flow.Error);
        if (!flow.IsSuccess)
        {
            // A failed request carries no info, so there is nothing to launch and the case ends
            // here. The second case passes the request and meets its error at the launch.
            Assert.Null(flow.Info);
            return;
        }
        var launch = review.LaunchReviewFlowAsync(flow.Info!);
        Host.Step();
        Assert.Equal(launchError, await launch);
    }
}
