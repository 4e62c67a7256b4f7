using Quaysong.Framework.Scripting;

namespace Quaysong.Framework.Tests.Scripting;

/// <summary>What the binding leaves out is listed by the generator; a generic method the scripts need has a form taking a Type.</summary>
public sealed class UnboundMembersTests
{
    // Generic members the scripts have no use for: typed plain-object pools, clip building in code,
    // and the out-parameter lookups (GetComponent(Type) serves the scripts).
    private static readonly string[] s_withoutTypeForm =
    [
        "GameLogic.ObjectPoolManager.CreatePool<T>",
        "GameLogic.ObjectPoolManager.Get<T>",
        "GameLogic.ObjectPoolManager.GetPool<T>",
        "GameLogic.ObjectPoolManager.Release<T>",
        "Quaysong.Engine.Animation.KeyframeClip.AssetCurve<TAsset>",
        "Quaysong.Engine.Component.TryGetComponent<T>",
        "Quaysong.Engine.GameObject.TryGetComponent<T>",
    ];

    [Fact]
    public void EveryGenericMethodWithoutATypeFormIsAKnownOne()
    {
        var missing = LuaBindings.UnboundMembers
            .Where(m => m.EndsWith("(generic, no form taking a Type)", StringComparison.Ordinal))
            .Select(m => m[(m.IndexOf(": ", StringComparison.Ordinal) + 2)..m.IndexOf('(')])
            .Distinct()
            .Order(StringComparer.Ordinal);
        Assert.Equal(s_withoutTypeForm.Order(StringComparer.Ordinal), missing);
    }

    [Theory]
    [InlineData("GameLogic.ResourcesManager: GameLogic.ResourcesManager.LoadAsset<T>(string)")]
    [InlineData("Quaysong.Engine.GameObject: Quaysong.Engine.GameObject.GetComponentsInParent<T>(bool)")]
    [InlineData("Quaysong.Engine.EngineObject: Quaysong.Engine.EngineObject.Instantiate<T>(T)")]
    [InlineData("GameLogic.Util: GameLogic.Util.Get<T>(Quaysong.Engine.GameObject?, string?)")]
    public void GenericMethodsWithAFormTakingATypeAreListedAsBoundThroughIt(string member)
    {
        Assert.Contains(LuaBindings.UnboundMembers, m => m.StartsWith(member + " (generic; bound through its form", StringComparison.Ordinal));
    }
}
