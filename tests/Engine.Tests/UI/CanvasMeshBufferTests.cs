/*
 * Checks that a canvas mesh buffer, filled a second time, holds exactly the second list, and that
 * refilling it with equal content leaves the mesh alone. Quads makes predictable lists and Move
 * edits one quad. The tests pass such lists through the same buffer in turn, so the second Fill
 * has earlier content to compare with or overwrite.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The dynamic mesh of a canvas draw list, refilled from lists that change between fills.</summary>
[Collection("Engine")]
public sealed class CanvasMeshBufferTests : IDisposable
{
    private readonly CanvasMeshBuffer buffer = new("test canvas mesh");
    private readonly GameObject owner = new("Canvas");

    public void Dispose()
    {
        buffer.Release();
        Object.DestroyImmediate(owner);
    }

    // An edit of a list of 12 quads; the mesh must then hold exactly the edited list.
    [Theory]
    [InlineData("unchanged")]
    [InlineData("first quad moved")]
    [InlineData("middle quad recoloured")]
    [InlineData("last quad moved")]
    [InlineData("two quads apart changed")]
    [InlineData("one quad fewer")]
    [InlineData("three quads more")]
    [InlineData("second draw call")]
    public void AfterAnEditTheMeshHoldsTheNewList(string edit)
    {
        var list = Quads(12, draws: 1);
        buffer.Fill(list);
        // Built anew instead of editing the first list, so the buffer cannot see the edit through
        // a list it was given before.
        var edited = Quads(12, draws: 1);
        // "unchanged" matches no case and leaves the second list equal to the first.
        switch (edit)
        {
            case "first quad moved":
                Move(edited, 0);
                break;
            case "middle quad recoloured":
                // Four vertices per quad, so 24 to 27 are quad 6, in the middle of 12.
                for (var v = 24; v < 28; v++)
                    edited.vertices[v] = edited.vertices[v] with { color = new Color32(1, 2, 3, 4) };
                break;
            case "last quad moved":
                Move(edited, 11);
                break;
            case "two quads apart changed":
                Move(edited, 2);
                Move(edited, 9);
                break;
            case "one quad fewer":
                edited = Quads(11, draws: 1);
                break;
            case "three quads more":
                edited = Quads(15, draws: 1);
                break;
            case "second draw call":
                edited = Quads(12, draws: 2);
                break;
        }

        var mesh = buffer.Fill(edited);

        // Take allows the mesh to hold more vertices than the list needs, as may happen after
        // shrinking from 48 to 44.
        Assert.Equal(edited.vertices.Select(v => v.position), mesh.vertices.Take(edited.vertices.Count));
        Assert.Equal(edited.vertices.Select(v => v.color), mesh.colors32.Take(edited.vertices.Count));
        Assert.Equal(edited.drawCalls.Count, mesh.subMeshCount);
        for (var d = 0; d < edited.drawCalls.Count; d++)
            Assert.Equal(edited.indices.Skip(edited.drawCalls[d].indexStart).Take(edited.drawCalls[d].indexCount), mesh.GetIndices(d));
    }

    [Fact]
    public void AnUnchangedListDoesNotTouchTheMesh()
    {
        var mesh = buffer.Fill(Quads(12, draws: 2));
        var before = mesh.version;
        // An equal list but a different object, so the version can stay the same only if content
        // is compared.
        buffer.Fill(Quads(12, draws: 2));
        Assert.Equal(before, mesh.version);
    }

    private CanvasDrawList Quads(int count, int draws)
    {
        var list = new CanvasDrawList(owner.AddComponent<Canvas>());
        // The canvas is needed just to construct the list; destroying it at once keeps canvases
        // from piling up on the owner.
        Object.DestroyImmediate(list.canvas);
        for (var q = 0; q < count; q++)
        {
            for (var c = 0; c < 4; c++)
            {
                var v = UIVertex.simpleVert;
                // Corners 0 to 3 sit at (0, 0), (8, 0), (0, 8) and (8, 8), shifted by 10 per quad.
                // Red holds the quad number, so no two quads are alike.
                v.position = new Vector3(q * 10 + c % 2 * 8, c / 2 * 8, 0);
                v.color = new Color32((byte)q, 255, 255, 255);
                list.vertices.Add(v);
            }
            list.indices.AddRange([q * 4, q * 4 + 1, q * 4 + 2, q * 4 + 2, q * 4 + 1, q * 4 + 3]);
        }
        var material = Canvas.GetDefaultCanvasMaterial();
        var per = list.indices.Count / draws;
        for (var d = 0; d < draws; d++)
            list.drawCalls.Add(new UIDrawCall(material, null, null, d * per, d == draws - 1 ? list.indices.Count - d * per : per, false, default, Vector2.Zero));
        return list;
    }

    private static void Move(CanvasDrawList list, int quad)
    {
        for (var v = quad * 4; v < quad * 4 + 4; v++)
            list.vertices[v] = list.vertices[v] with { position = list.vertices[v].position + new Vector3(0, 100, 0) };
    }
}
