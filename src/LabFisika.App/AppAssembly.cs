using System.Reflection;

namespace LabFisika.App;

/// <summary>Where the application's components live, for the component registry.</summary>
public static class AppAssembly
{
    public static Assembly Assembly => typeof(AppAssembly).Assembly;
}
