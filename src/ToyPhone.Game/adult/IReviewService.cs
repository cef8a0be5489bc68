using ToyPhone.Engine.Routines;

namespace ToyPhone.Game.Adult;

/// <summary>Outcome codes of an in-app review request.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ServiceUnavailable = 1,
    PlayStoreNotFound = 2,
}

/// <summary>What a successful request hands to the launch of the review flow.</summary>
public sealed class ReviewInfo
{
}

/// <summary>A review-flow request that completes later with an error code or the review information.</summary>
public interface IReviewRequest : IAsyncOperation
{
    ReviewErrorCode Error { get; }

    /// <summary>The review information; null unless the request completed without error.</summary>
    ReviewInfo? GetResult();
}

/// <summary>The store's in-app review service: ask for a review flow, then launch it.</summary>
public interface IReviewService
{
    IReviewRequest RequestReviewFlow();

    IAsyncOperation LaunchReviewFlow(ReviewInfo info);
}
