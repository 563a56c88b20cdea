#!/usr/bin/env bash
# Makes harbour.png in this directory with the real player under Xvfb (run after a build, from
# anywhere): the hero walks the town to its portal, on into the harbour and to the quay, where the
# window is grabbed. The clicks are window pixels (1280 x 720, 600 pixels a world unit, the camera
# on the hero inside the map's edges); the desktop tests' key player sends them with xdotool.
# Needs xvfb, xauth, xdotool, openbox and imagemagick.
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
cd "$root"
source tools/sample.sh
sample_build
SERVER_PIDS=()
sample_serve
sample_serve_game
data=$(mktemp -d)
trap 'kill "${SERVER_PIDS[@]}" 2>/dev/null || true; rm -rf "$data"' EXIT
export VONDARI_PASSWORD=harbour-secret
xvfb-run -a -s "-screen 0 1280x720x24" dotnet tests/Vondari.Desktop.Tests/bin/Debug/net10.0/Vondari.Desktop.Tests.dll --keys-player \
  src/Vondari.Client/bin/Debug/net10.0/vondari-client.dll Vondari 8 \
  "online: on town" "click:990,360" \
  "town: the hero arrived" "click:1180,360" \
  "town: the hero arrived" "click:1130,90" \
  "town: the hero arrived" "click:1130,150" \
  "town: the hero stands on harbour" "click:990,48" \
  "town: the hero arrived" "click:1090,690" \
  "town: the hero arrived" "grab:$root/docs/images/harbour.png" \
  "GameMain:" "alt+F4" \
  --data "$data" --package "$(sample_out)/package" --cdn "$CDN_URL" --server-list "$GAME_URL/serverlist.json" \
  --services "$GAME_URL" --login shot --timeout 100 | tail -1
