/*
 * Pairs scene names with builders in an order that sets their indexes; each lambda captures the
 * same assets and builds nothing until it is invoked with a context.
 */
using Rokabi.Engine;

namespace Rokabi.Content.Scenes;

/// <summary>The build list: title 0, menu 1, match 2, results 3.</summary>
public static class GameContent
{
    public static IReadOnlyList<SceneDefinition> Scenes(Assets assets) =>
    [
        new SceneDefinition("title", ctx => TitleScene.Build(ctx, assets)),
        new SceneDefinition("menu", ctx => MenuScene.Build(ctx, assets)),
        new SceneDefinition("match", ctx => MatchScene.Build(ctx, assets)),
        new SceneDefinition("results", ctx => ResultsScene.Build(ctx, assets)),
    ];
}
