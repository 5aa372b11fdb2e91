namespace Common;

/// <summary>
/// Marks a mutable static that a fresh app keeps: a cache of something made once per process (a generated sprite, a
/// font looked up), or a value fixed for the process (a scene name, a package id, a setting of the test run). Every
/// other mutable static of the app is put back by the reset, and a test checks that it is.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProcessWideAttribute : Attribute;
