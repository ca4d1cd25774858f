global using static Tamsel.Tests.Support.Registry;
