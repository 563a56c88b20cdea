#!/usr/bin/env bash
# Rebuilds the loading screen's bundles in content/package/StreamingAssets from content/ui
# (the list loading-bundles.json, the templates and the pictures). Commit what it writes; a
# test checks that the committed bundles still match their sources.
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
VONDARI_WRITE_LOADING_BUNDLES=1 dotnet test "$root/tests/Vondari.Shell.Tests" -nologo -v quiet \
  --filter "FullyQualifiedName~LoadingBundleSourceTests"
ls -l "$root/content/package/StreamingAssets/"*'$'*
