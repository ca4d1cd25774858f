#!/usr/bin/env bash
# Builds the `tamsel` launcher and runs it with the given arguments (default: the demo).
# Needs only the .NET SDK; a window needs a display (see README.md).
set -euo pipefail
cd "$(dirname "$0")"
build_log=$(mktemp)
if ! dotnet build app/Tamsel.App.csproj -c Release -nologo -v quiet > "$build_log" 2>&1; then
  cat "$build_log" >&2
  rm -f "$build_log"
  exit 1
fi
rm -f "$build_log"
if [ "$#" -eq 0 ]; then set -- demo; fi
exec dotnet app/bin/Release/net10.0/tamsel.dll "$@"
