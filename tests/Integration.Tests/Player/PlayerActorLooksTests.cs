namespace Integration.Tests.Player;

/// <summary>
/// The sample character's looks in the real Player on the shipped world, actors bundle and scripts (game/looks.lua as
/// the HUD's buttons call it): a quality change and the grey look change the role's pixels. The client pipeline's
/// bloom and tone curve move colours, so only the change of the dominant channel and the greyness are checked.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerActorLooksTests : IDisposable
{
    private const int W = 320;
    private const int H = 180;

    private readonly TempPackage package = new();

    public PlayerActorLooksTests() => Display.Require();

    public void Dispose() => package.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("looks.quality()")]
    [InlineData("looks.grey()")]
    [InlineData("looks.hair() looks.lod() looks.rim() looks.ghost()")]
    public async Task A_look_pressed_once_the_role_stands_changes_its_clothes(string look)
    {
        PlayerActorTests.Prepare(package, "local looks = require(\"game.looks\") " + look);

        var (run, shot) = await PlayerActorTests.Play(package, 400, "player-actor-looks-" + (look.Length == 0 ? "none" : look.Split('.', '(')[1]));

        Assert.Contains("[role] standing: idle", run.Output);
        // The role's chest, in the middle of the picture with the camera 3.5 m in front of it.
        var (x0, y0, x1, y1) = (W * 46 / 100, H * 35 / 100, W * 54 / 100, H * 55 / 100);
        var area = (x1 - x0) * (y1 - y0);
        var blue = PlayerActorTests.Count(shot, x0, y0, x1, y1, p => p.B > 40 && p.B > p.R + 20 && p.B > p.G + 8);
        // Low turns the clothes' channels round: (0.35, 0.75, 0.2), green well above red and blue.
        var green = PlayerActorTests.Count(shot, x0, y0, x1, y1, p => p.G > 40 && p.G > p.R + 20 && p.G > p.B + 20);
        // Grey: the three channels within a few steps of each other.
        var grey = PlayerActorTests.Count(shot, x0, y0, x1, y1, p => p.R > 30 && Math.Abs(p.R - p.G) <= 4 && Math.Abs(p.G - p.B) <= 4);
        var counts = $"of {area}: blue {blue}, green {green}, grey {grey}\n{run}";
        switch (look)
        {
            case "":
                Assert.True(blue > area / 2, counts);
                break;
            case "looks.quality()":
                Assert.Contains("[looks] quality Low", run.Output);
                Assert.True(blue < area / 20 && green > area / 2, counts);
                break;
            case "looks.grey()":
                Assert.Contains("[looks] grey true", run.Output);
                Assert.True(blue < area / 20 && grey > area / 2, counts);
                break;
            default:
                // The second hair and the level-1 body load from the shipped bundle; the ghost lets the wall through.
                foreach (var line in new[] { "[looks] hair role_hair2.asset", "[looks] lod 1 role_body_lod1.mesh", "[looks] rim true", "[looks] ghost true" })
                    Assert.Contains(line, run.Output);
                Assert.True(blue < area / 2, counts);
                break;
        }
    }
}
