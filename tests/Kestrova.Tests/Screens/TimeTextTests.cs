/*
 * Checks that GetTimeAsString cuts seconds off, so 59.99 gives 00:59, and lets minutes run past an
 * hour, so 3600 gives 60:00.
 */
namespace Kestrova.Tests.Screens;

public class TimeTextTests
{
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(9.99f, "00:09")]
    [InlineData(10f, "00:10")]
    [InlineData(59.9f, "00:59")]
    [InlineData(59.99f, "00:59")]
    [InlineData(61.5f, "01:01")]
    [InlineData(600f, "10:00")]
    [InlineData(3600f, "60:00")]
    [InlineData(6000f, "100:00")]
    public void GetTimeAsString_WritesMinutesAndSeconds(float t, string expected) =>
        Assert.Equal(expected, new UI().GetTimeAsString(t));
}
