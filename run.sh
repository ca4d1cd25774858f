#!/usr/bin/env bash
# Builds the `tamsel` launcher when its sources changed and runs it with the given arguments
# (default: the demo). Needs only the .NET SDK; a window needs a display (see README.md).
set -euo pipefail
cd "$(dirname "$0")"
stamp=app/bin/Release/.sources-stamp
# What the build depends on: every tracked source, project and asset, and the list of them (so a
# deleted file counts too). Outside a git checkout there is no list: always build.
sources=""
if command -v git >/dev/null && git rev-parse --is-inside-work-tree >/dev/null 2>&1; then
  list=$(git ls-files -co --exclude-standard -- '*.cs' '*.csproj' '*.props' '*.sln' 'assets/*' 'web/pages/*' 'quiz/Pages/*' 'quiz/Editor/editor/*' | sort)
  sources=$( { echo "$list"; echo "$list" | xargs -d '\n' sha1sum; } | sha1sum | cut -d' ' -f1)
fi
if [ -z "$sources" ] || [ ! -f app/bin/Release/net10.0/tamsel.dll ] || [ "$(cat "$stamp" 2>/dev/null)" != "$sources" ]; then
  build_log=$(mktemp)
  if ! dotnet build app/Tamsel.App.csproj -c Release -nologo -v quiet > "$build_log" 2>&1; then
    cat "$build_log" >&2
    rm -f "$build_log"
    exit 1
  fi
  rm -f "$build_log"
  [ -n "$sources" ] && echo "$sources" > "$stamp"
fi
# no scene named (nothing, or options only): the demo, with those options
if [ "$#" -eq 0 ] || [[ "$1" == -* && "$1" != "--help" && "$1" != "-h" ]]; then set -- demo "$@"; fi
exec dotnet app/bin/Release/net10.0/tamsel.dll "$@"
