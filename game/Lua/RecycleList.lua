-- A vertical list of many rows drawn with a few cells, on top of the host's LoopScrollView: the host reports each
-- movement of the content, this module works out which rows show and hands each cell the row it now stands for.
-- A cell keeps its row while that row stays in view, so only cells that scrolled into view are filled again.
local E = host.Vorn.Engine
local F = host.vorn.framework

local RecycleList = {}
RecycleList.__index = RecycleList

local UPDATE_CELL = F.LoopScrollView.EScrollViewActions.UPDATE_CELL

-- view: a LoopScrollView on a scroll area whose content hangs from the top of the viewport (anchors and pivot at the
-- top). Its cellPrefab, cellSize, spacing and padding describe the cells. options.count: number of rows;
-- options.fill(cell, row, data): fills a cell for a row (rows count from 0); options.prepare(cell), when given, runs once
-- per cell and its result is the data handed to fill (the cell's label, say, so filling looks nothing up);
-- options.spare: cells beyond the rows that fit the viewport (default 1, the row scrolling in while the top one leaves).
--
-- Scrolling allocates nothing on the host's side but the texts that fill sets.
function RecycleList.new(view, options)
  local self = setmetatable({ view = view, fill = options.fill, cells = {}, rows = {}, data = {} }, RecycleList)
  local area = view.SceneObject:GetComponent(E.ScrollArea)
  self.area = area
  self.content = area.Content
  local viewport = area.Viewport or area.SceneObject.Transform
  self.step = view.cellSize.y + view.spacing
  self.top = view.padding.Top
  self.left = view.padding.Left
  local visible = math.ceil(viewport.Rect.height / self.step)
  view:Initialize(function(_, action) if action == UPDATE_CELL then self:refresh() end end, nil)
  local template = view.cellPrefab
  for i = 1, visible + (options.spare or 1) do
    local cell = E.SceneObject.Instantiate(template, self.content, false)
    cell.Name = "cell " .. i
    cell:SetActive(true)
    self.cells[i] = cell
    self.rows[i] = -1
    if options.prepare ~= nil then self.data[i] = options.prepare(cell) end
  end
  self.base = view:GetContentOffset().y
  self:setCount(options.count)
  return self
end

-- Changes the number of rows: the content grows or shrinks to hold them and the cells are filled again.
function RecycleList:setCount(count)
  self.count = count
  self.view.cellsCount = count
  local height = self.top + count * self.step - self.view.spacing + self.view.padding.Bottom
  self.content.SizeDelta = E.Vector2(self.content.SizeDelta.x, math.max(height, 0))
  for i = 1, #self.rows do self.rows[i] = -1 end
  self:refresh()
end

-- The first row at least partly in view.
function RecycleList:firstRow()
  local scrolled = self.view:GetContentOffset().y - self.base
  local first = math.floor((scrolled - self.top) / self.step)
  if first < 0 then first = 0 end
  return first
end

-- Puts each cell on the row it stands for now; a cell whose row is past the end hides.
function RecycleList:refresh()
  local first = self:firstRow()
  local pool = #self.cells
  for offset = 0, pool - 1 do
    local row = first + offset
    -- Row r always lands on the same cell, so a row scrolling along keeps its cell and is not filled again.
    local slot = row % pool + 1
    if self.rows[slot] ~= row then
      self.rows[slot] = row
      local cell = self.cells[slot]
      if row < self.count then
        if not cell.ActiveSelf then cell:SetActive(true) end
        cell.Transform.AnchoredPosition = E.Vector2(self.left, -(self.top + row * self.step))
        self.fill(cell, row, self.data[slot])
      elseif cell.ActiveSelf then
        cell:SetActive(false)
      end
    end
  end
end

-- Scrolls so that a row stands at the top of the viewport (as far as the content allows).
function RecycleList:scrollTo(row)
  local p = self.content.AnchoredPosition
  local area = self.view.SceneObject:GetComponent(E.ScrollArea)
  area.Velocity = E.Vector2(0, 0)
  self.content.AnchoredPosition = E.Vector2(p.x, self.top + row * self.step)
  area.VerticalNormalizedPosition = math.max(0, math.min(1, area.VerticalNormalizedPosition))
end

-- Which row a cell object stands for, or nil.
function RecycleList:rowOf(cell)
  for i, c in ipairs(self.cells) do
    if c == cell then return self.rows[i] end
  end
  return nil
end

return RecycleList
