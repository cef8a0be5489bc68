using ToyPhone.Engine.Routines;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Adult;

/// <summary>
/// The in-app review on a platform without a store: a request completes one frame later, a
/// launch completes one frame later and logs a line. It shows nothing and never touches the network.
/// </summary>
public sealed class LocalReviewService : IReviewService
{
    public const string RequestedLine = "In-app review requested";
    public const string LaunchedLine = "In-app review launched (no store on this platform: nothing is shown)";

    private readonly World _world;
    private readonly ReviewErrorCode _requestOutcome;

    /// <param name="requestOutcome">The code every request completes with; anything but NoError plays a failing service.</param>
    public LocalReviewService(World world, ReviewErrorCode requestOutcome = ReviewErrorCode.NoError)
    {
        _world = world;
        _requestOutcome = requestOutcome;
    }

    public IReviewRequest RequestReviewFlow()
    {
        _world.Log.Info(RequestedLine);
        return new Request(_world, _requestOutcome);
    }

    public IAsyncOperation LaunchReviewFlow(ReviewInfo info)
    {
        _world.Log.Info(LaunchedLine);
        return new NextFrame(_world);
    }

    /// <summary>Done from the frame after the one it was made in.</summary>
    private class NextFrame : IAsyncOperation
    {
        private readonly World _world;
        private readonly long _madeIn;

        public NextFrame(World world)
        {
            _world = world;
            _madeIn = world.Time.FrameCount;
        }

        public bool IsDone => _world.Time.FrameCount > _madeIn;
    }

    private sealed class Request : NextFrame, IReviewRequest
    {
        private readonly ReviewErrorCode _outcome;

        public Request(World world, ReviewErrorCode outcome) : base(world)
        {
            _outcome = outcome;
        }

        public ReviewErrorCode Error => IsDone ? _outcome : ReviewErrorCode.NoError;

        public ReviewInfo? GetResult() => IsDone && _outcome == ReviewErrorCode.NoError ? new ReviewInfo() : null;
    }
}
