/*
 * Gives tests one component whose fields span numbers, enums, flags, nullables, a list and
 * references, beside a property that checks its range.
 */
using System.Numerics;
using System.Runtime.ExceptionServices;
using Engine;
using TestSupport;

namespace Platform.Tests;

public sealed class Gauge : Behaviour
{
    public float speed;
    public Color tint;
    public GaugeMode mode;
    public GaugeParts parts;
    public int? limit = 3;
    public List<Vector3> points = new();
    public Link? link;
    public Chain? chain;
    public ProbeData? data;
    public LinkData? linked;
    private float _level;
    /// <summary>
    /// NaN fails both comparisons, so it throws just as 1.5 does, and _level keeps its old value.
    /// </summary>
    public float level { get => _level; set => _level = value is >= 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(nameof(level), "level is from 0 to 1"); }
}

public enum GaugeMode { Off, Slow, Fast }

[Flags]
public enum GaugeParts { None = 0, Dial = 1, Needle = 2, Glass = 4 }
