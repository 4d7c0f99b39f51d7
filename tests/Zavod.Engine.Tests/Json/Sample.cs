/*
 * Holds public fields of several shapes, with non-null defaults for its reference types.
 */
namespace Zavod.Engine.Tests.Json;

public sealed class Sample
{
    public int id;
    public string name = "default";
    public int[] numbers = [];
    public string[] words = [];
    public Sample[] children = [];
    public double ratio;
    public byte[] blob = [];
}
