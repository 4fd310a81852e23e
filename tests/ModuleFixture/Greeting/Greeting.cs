/*
 * Joins a name and a count: "Ann" and 3 give "Ann x3".
 */
namespace ModuleFixture;

public static class Greeting
{
    public static string For(string name, int times) => name + " x" + times;
}
