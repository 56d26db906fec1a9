/*
 * Checks that writing a value a bound variable already holds costs no managed memory on the
 * calling thread. The test builds an inactive view of 200 variables, binds a widget to each, opens
 * it, makes one pass of writes to settle the values, then measures 100 more passes.
 */
using Engine.Hosting;
using Engine.UI;
using Vorlune;
using static Client.Tests.UI.ViewModel.ViewFixture;

namespace Client.Tests.UI.ViewModel;

[Collection("Engine")]
public sealed class ViewModelAllocationTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Setting_200_bound_variables_to_the_values_they_hold_allocates_nothing()
    {
        // The type cycles through the values 0 to 4, so each gets 40 of the 200 variables.
        var variables = Enumerable.Range(0, 200).Select(i => Var("v" + i, (UIVariableType)(i % 5))).ToArray();
        var table = View("View", null, variables);
        for (var i = 0; i < variables.Length; i++)
        {
            var go = Child(table, "W" + i);
            if (variables[i].type == UIVariableType.Asset)
            {
                go.AddComponent<Image>();
                go.AddComponent<UIVariableBindImage>().spriteBind = variables[i].name;
            }
            else
            {
                go.AddComponent<Text>();
                go.AddComponent<UIVariableBindText>().paramBinds = [variables[i].name];
            }
        }
        table.Open();
        // Lookups are done once, ahead of the measurement, so only the setters are counted.
        var found = variables.Select(v => table.FindVariable(v.name)!).ToArray();
        var asset = AssetID.Empty;
        void SetAll()
        {
            foreach (var v in found)
            {
                switch (v.type)
                {
                    case UIVariableType.Boolean: v.SetBoolean(false); break;
                    case UIVariableType.Integer: v.SetInteger(0); break;
                    case UIVariableType.Float: v.SetFloat(0f); break;
                    case UIVariableType.String: v.SetString(""); break;
                    default: v.SetAsset(asset); break;
                }
            }
        }
        // This pass stays outside the measurement: it compiles the code and leaves each variable
        // holding exactly what later passes write.
        SetAll();

        // The counter covers this thread alone, so work on other threads cannot disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
            SetAll();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
