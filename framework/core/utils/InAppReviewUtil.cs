public static class InAppReviewUtil
{
    /// <summary>There is no in-app review flow on this platform.</summary>
    public static void OpenReview() { }
}
