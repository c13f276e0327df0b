/*
 * Compares the ground, picture and sounds that BattleContent hands out with the same ones built
 * directly, and checks that prepared content is given out once and only for the area it was made
 * for.
 */
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.Battle;

public class BattleContentTests
{
    [Fact]
    public void MadeOnWorkers_IsTheSameAsMadeInPlace()
    {
        using var e = GameTestEngine.Create(out _);
        var content = BattleContent.Take(e);

        var mesh = BattleArea.GroundMesh(BattleArea.DefaultSeed);
        Assert.Equal(mesh.Vertices, content.GroundMesh.Vertices);
        Assert.Equal(mesh.Colors, content.GroundMesh.Colors);
        Assert.Equal(GroundTexture.Create().Pixels, content.GroundPicture.Pixels);
        Assert.Equal(GameSounds.Create().Shot.Samples.ToArray(), content.Sounds.Shot.Samples.ToArray());
        Assert.Equal(AlienSounds.Create().Ambience.Samples.ToArray(), content.AlienSounds.Ambience.Samples.ToArray());
    }

    [Fact]
    public void Prepared_IsTakenOnce_AndOnlyForItsOwnArea()
    {
        using var e = GameTestEngine.Create(out _);
        BattleContent.Prepare(e);
        var prepared = BattleContent.Take(e);
        // The first Take used up the prepared set, so a second one must return a different object.
        Assert.NotSame(prepared, BattleContent.Take(e));

        // Take without a seed asks for the default area, so the set prepared for seed 5 must not
        // come out.
        BattleContent.Prepare(e, areaSeed: 5);
        var other = BattleContent.Take(e);
        Assert.Equal(BattleArea.DefaultSeed, other.AreaSeed);
    }
}
