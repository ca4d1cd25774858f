#!/usr/bin/env bash
# Builds the `tamsel` launcher and runs it with the given arguments (default: the demo).
# Needs only the .NET SDK; a window needs a display (see README.md).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build app/Tamsel.App.csproj -c Release -nologo -v quiet "-clp:NoSummary;ErrorsOnly" >&2
if [ "$#" -eq 0 ]; then set -- demo; fi
exec dotnet app/bin/Release/net10.0/tamsel.dll "$@"
