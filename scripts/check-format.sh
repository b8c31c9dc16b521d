#!/usr/bin/env bash
# Checks that the code is laid out and written as .editorconfig says: whitespace, and the style rules at the
# severity the build uses. Changes nothing; prints what differs and fails. Run after a build (it does not restore).
# `dotnet format Kranova.sln` puts it right.
set -uo pipefail
top="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$top"
logs="$(mktemp -d)"; trap 'rm -rf "$logs"' EXIT
started=$SECONDS
# The two passes load the solution apart; side by side they take as long as the slower one.
dotnet format whitespace Kranova.sln --verify-no-changes --no-restore -v q >"$logs/whitespace" 2>&1 & ws=$!
dotnet format style Kranova.sln --verify-no-changes --no-restore --severity warn -v q >"$logs/style" 2>&1 & st=$!
status=0
wait $ws || { status=1; echo "format: whitespace differs from .editorconfig:"; sed "s|$top/||" "$logs/whitespace" | head -40; }
wait $st || { status=1; echo "format: code style differs from .editorconfig:"; sed "s|$top/||" "$logs/style" | head -40; }
[ $status -eq 0 ] && echo "format: whitespace and style as .editorconfig says ($((SECONDS - started)) s)"
[ $status -eq 0 ] || echo "format: run 'dotnet format Kranova.sln' to put it right"
exit $status
