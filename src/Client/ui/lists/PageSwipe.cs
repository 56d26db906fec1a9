/// <summary>The page a swipe ends on, shared by the paging components. Pure.</summary>
internal static class PageSwipe
{
    /// <summary>
    /// A swipe longer than <paramref name="touchDelta"/> or faster than <paramref name="touchSpeed"/> turns one page
    /// against its direction (a positive delta goes back), clamped to the pages; anything else stays on the begin page.
    /// </summary>
    public static int Target(float delta, float elapsed, float touchDelta, float touchSpeed, int beginPage, int pageCount)
    {
        var fast = elapsed > 0f && MathF.Abs(delta) / elapsed > touchSpeed;
        if (!(MathF.Abs(delta) > touchDelta || fast) || delta == 0f)
            return beginPage;
        var page = delta > 0f ? beginPage - 1 : beginPage + 1;
        return Math.Clamp(page, 0, Math.Max(0, pageCount - 1));
    }
}
