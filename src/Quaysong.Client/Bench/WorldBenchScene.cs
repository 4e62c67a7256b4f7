/*
 * Sets up a world-space rendering load and keeps it moving. Build creates the camera, one texture,
 * sprite and material per group, then the grid of sprite renderers and the particle emitters, and
 * returns an instance holding the renderers and emitters. Animate then nudges a different tenth of
 * the renderers on successive frames, relying on their array order. Particles are left to the
 * engine, and ParticleCount sums the live ones at the moment it is read.
 */
using System.Numerics;
using Quaysong.Engine;

namespace Quaysong.Client.Bench;

/// <summary>
/// The world benchmark's scene: a camera over 2,000 sprites that use 50 materials (each with its
/// own texture), on a few sorting orders, and particle systems that keep about 200 particles
/// alive, the sprites drifting a little every frame.
/// </summary>
public sealed class WorldBenchScene
{
    public const int SpriteCount = 2000, MaterialCount = 50, ParticleSystems = 4;

    private readonly SpriteRenderer[] _sprites;

    private WorldBenchScene(SpriteRenderer[] sprites, ParticleSystem[] particles)
    {
        _sprites = sprites;
        Particles = particles;
    }

    public ParticleSystem[] Particles { get; }

    public int ParticleCount => Particles.Sum(p => p.particleCount);

    public static WorldBenchScene Build()
    {
        var cam = new GameObject("Bench Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -20);
        var materials = new Material[MaterialCount];
        var sprites = new Sprite[MaterialCount];
        for (int m = 0; m < MaterialCount; m++)
        {
            var tex = new Texture2D(16, 16) { name = $"bench{m}" };
            var px = new Color32[256];
            // At m = 49 the channels are 207 and 59, so with 50 materials neither cast overflows;
            // a larger MaterialCount could wrap the green one.
            Array.Fill(px, new Color32((byte)(60 + m * 3), (byte)(255 - m * 4), 200, 255));
            tex.SetPixels32(px);
            tex.Apply();
            sprites[m] = Sprite.Create(tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 32);
            materials[m] = new Material("Sprites/Default") { name = $"bench{m}" };
        }
        var renderers = new SpriteRenderer[SpriteCount];
        for (int i = 0; i < SpriteCount; i++)
        {
            var r = new GameObject($"Sprite{i}").AddComponent<SpriteRenderer>();
            // The remainder is also the grid column, so neighbours in a row differ in material.
            // Sprite 53 gets material 3 and sorting order 1, at x = -14.9, y = -9.5. Each material
            // falls on two of the four sorting orders, since going down one row adds 50 to i.
            int m = i % MaterialCount;
            (r.sprite, r.sharedMaterial, r.sortingOrder) = (sprites[m], materials[m], i % 4);
            r.transform.position = new Vector3(i % 50 * 0.7f - 17, i / 50 * 0.5f - 10, 0);
            renderers[i] = r;
        }
        // Four emitters at 50 particles a second, each living one second, level off near 200 after
        // the first simulated second.
        var particles = new ParticleSystem[ParticleSystems];
        for (int p = 0; p < ParticleSystems; p++)
        {
            var ps = new GameObject($"Particles{p}").AddComponent<ParticleSystem>();
            ps.transform.position = new Vector3(p * 8 - 12, -6, -1);
            (ps.emissionRate, ps.startLifetime, ps.startSpeed, ps.startSize, ps.sortingOrder) = (50f, 1f, 3f, 0.4f, 2);
            particles[p] = ps;
        }
        return new WorldBenchScene(renderers, particles);
    }

    /// <summary>Moves a tenth of the sprites, as a battle's characters move.</summary>
    public void Animate(int frame)
    {
        // Frame 13 moves sprites 3, 13, 23 and so on up to 1993, so each sprite moves once in ten
        // frames. The offset is added to the current position, by at most 0.01 a time.
        for (int i = frame % 10; i < _sprites.Length; i += 10)
            _sprites[i].transform.localPosition += new Vector3(MathF.Sin(frame * 0.1f + i) * 0.01f, 0, 0);
    }
}
