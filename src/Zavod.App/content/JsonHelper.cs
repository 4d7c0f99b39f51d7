using Zavod.Engine.Json;

namespace Zavod.App.Content;

/// <summary>Lets the record reader take a body whose top level is an array, by wrapping it in an object.</summary>
public static class JsonHelper
{
    /// <summary>
    /// Reads a JSON array of records. The body goes into the wrapper unchanged: an empty or broken
    /// body raises the reader's <see cref="System.Text.Json.JsonException"/>.
    /// </summary>
    public static T[] getJsonArray<T>(string json)
    {
        var wrapped = "{ \"array\": " + json + "}";
        return JsonRecords.FromJson<Wrapper<T>>(wrapped).array;
    }

    /// <summary>The object the array is read through.</summary>
    public sealed class Wrapper<T>
    {
        public T[] array = [];
    }
}
