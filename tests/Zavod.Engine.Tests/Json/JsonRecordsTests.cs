/*
 * Pins down the JSON rules of JsonRecords through a sample record: which keys are read, what
 * missing and null values turn into, which texts are refused and how output is written. Reading
 * forgives unknown keys and absent values but not values of the wrong type. The last test sends a
 * record through both directions.
 */
using System.Text.Json;
using Zavod.Engine.Json;

namespace Zavod.Engine.Tests.Json;

public sealed class JsonRecordsTests
{
    /// <summary>
    /// Keys are case-sensitive, so "Id" and "NAME" are skipped like unknown ones and the fields
    /// keep their initial values. A missing name therefore stays "default", whereas an explicit
    /// null turns into empty text.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":4}", 4, "default")]
    [InlineData("{\"Id\":4,\"NAME\":\"x\"}", 0, "default")]
    [InlineData("{\"id\":4,\"name\":\"Цех\",\"unknown\":{\"deep\":[1,2]},\"more\":null}", 4, "Цех")]
    [InlineData("{\"name\":null}", 0, "")]
    [InlineData("{}", 0, "default")]
    public void KeysMatchFieldNamesExactly(string json, int id, string name)
    {
        var sample = JsonRecords.FromJson<Sample>(json);
        Assert.Equal((id, name), (sample.id, sample.name));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"numbers\":null,\"words\":null,\"children\":null}")]
    public void MissingOrNullListsAreEmpty(string json)
    {
        // Callers can go through the lists without a null check, whether the key was left out or
        // was null.
        var sample = JsonRecords.FromJson<Sample>(json);
        Assert.Empty(sample.numbers);
        Assert.Empty(sample.words);
        Assert.Empty(sample.children);
    }

    [Fact]
    public void NestedRecordsAndListsAreRead()
    {
        var sample = JsonRecords.FromJson<Sample>(
            "{\"numbers\":[1,-2],\"words\":[\"a\",null],\"children\":[{\"id\":7,\"children\":[{\"id\":8}]}],\"ratio\":0.5}");
        Assert.Equal([1, -2], sample.numbers);
        // A null inside a list of texts is read as empty text too, and keeps its place.
        Assert.Equal(["a", ""], sample.words);
        Assert.Equal(8, Assert.Single(Assert.Single(sample.children).children).id);
        Assert.Equal(0.5, sample.ratio);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"id\":\"4\"}")]
    [InlineData("{\"numbers\":{}}")]
    [InlineData("{\"name\":5}")]
    [InlineData("{\"id\":4")]
    public void TextOfTheWrongShapeRaises(string json)
    {
        // ThrowsAny also accepts types derived from JsonException. The cases cover empty text, a
        // top level that isn't an object, values of the wrong type and text that is cut short.
        Assert.ThrowsAny<JsonException>(() => JsonRecords.FromJson<Sample>(json));
    }

    [Fact]
    public void OutputIsCompactWithTextAsIs()
    {
        var json = JsonRecords.ToJson(new Sample { id = 1, name = "Завод «Н»", numbers = [3, 7], words = ["a b"], ratio = 1.5, blob = [1, 2] });
        // Empty lists are written out, not left out, bytes are written as Base64 text, and
        // Cyrillic letters and « » stay unescaped.
        Assert.Equal("{\"id\":1,\"name\":\"Завод «Н»\",\"numbers\":[3,7],\"words\":[\"a b\"],\"children\":[],\"ratio\":1.5,\"blob\":\"AQI=\"}", json);
    }

    [Fact]
    public void WrittenRecordsReadBackEqual()
    {
        // Quotes, a backslash and a control character have to be escaped in JSON, so they show
        // whether writing and reading agree.
        var sample = new Sample { id = -3, name = "\"quoted\" \\ <tag> & \u0001", children = [new Sample { id = 2 }] };
        var copy = JsonRecords.FromJson<Sample>(JsonRecords.ToJson(sample));
        Assert.Equal((sample.id, sample.name, 2), (copy.id, copy.name, copy.children[0].id));
    }
}
