#!/usr/bin/env bash
# Builds and starts the game; any options are passed on (see ./run.sh --help). The game runs in the
# directory this was started from, so relative paths in the options mean what they mean there.
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
exec dotnet run --project "$root/src/Rokabi.Desktop" -c Release -- "$@"
