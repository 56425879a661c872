/*
 * Checks how JsonUtility writes and reads an object's public fields. Record gathers the cases in
 * one type: an inherited field, an enum, a null object, a list, a property and a field marked as
 * not serialized, and its callbacks leave their trace in a field that is itself written.
 */
using SpinVault.Engine;

namespace SpinVault.Engine.Tests;

public sealed class JsonUtilityTests
{
    public enum Kind { A = 0, B = 7 }

    public class Base
    {
        public int baseField = 1;
    }

    public class Inner
    {
        public string name = "inner";
    }

    public sealed class Record : Base, ISerializationCallbackReceiver
    {
        public string text = "x";
        public Kind kind = Kind.B;
        public Inner? inner;
        public List<int> numbers = new() { 1, 2 };
        public double amount = 2.5;
        public int NotAField { get; set; } = 99;
        [NonSerialized] public int skipped = 5;
        public int hooks;

        /// <summary>
        /// Adds 10 here and 1 after reading, so the value of hooks tells which callback ran and how
        /// often.
        /// </summary>
        public void OnBeforeSerialize() => hooks += 10;
        public void OnAfterDeserialize() => hooks += 1;
    }

    [Fact]
    public void Fields_are_written_base_first_in_declaration_order_with_enums_as_numbers()
    {
        var json = JsonUtility.ToJson(new Record());
        // The null inner is written as a default Inner, not as null. The property and the
        // NonSerialized field are missing, and hooks is already 10 because the callback runs
        // before the fields are written.
        Assert.Equal("{\"baseField\":1,\"text\":\"x\",\"kind\":7,\"inner\":{\"name\":\"inner\"},\"numbers\":[1,2],\"amount\":2.5,\"hooks\":10}", json);
    }

    [Fact]
    public void Missing_keys_keep_defaults_unknown_keys_are_ignored_and_hooks_run()
    {
        var r = JsonUtility.FromJson<Record>("{\"text\":\"y\",\"surprise\":[1,{\"a\":2}],\"kind\":0}");
        Assert.Equal("y", r.text);
        Assert.Equal(Kind.A, r.kind);
        Assert.Equal(1, r.baseField);
        Assert.Equal(new[] { 1, 2 }, r.numbers);
        // The text has no hooks key, so the field starts at 0 and only the callback after reading
        // adds 1.
        Assert.Equal(1, r.hooks);
    }

    [Fact]
    public void Malformed_text_is_an_error_not_a_silent_default()
    {
        // ThrowsAny also accepts exceptions derived from JsonException, which the reader may throw
        // for text that ends too early.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonUtility.FromJson<Record>("{\"text\":"));
    }
}
